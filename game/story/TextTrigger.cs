using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Story;

/// <summary>
/// A zone across the road that puts one line in the dialog box the first time the truck drives
/// into it in a scene, and takes the box down 2.5 s of scaled time later, whatever it shows by
/// then. The speaker is Boran, else Ulvi, else the radio. A text key on the same object delivers
/// the line in the chosen language through <see cref="Corrected"/>.
/// </summary>
public sealed class TextTrigger : Component
{
    /// <summary>The line.</summary>
    public string s = "";

    /// <summary>Set once the zone has shown its line.</summary>
    public bool once;

    public bool Boran;
    public bool Ulvi;

    /// <summary>How long the line stays up, seconds of scaled time.</summary>
    public const float ClearSeconds = 2.5f;

    /// <summary>Who speaks: Boran wins over Ulvi; with neither, the radio.</summary>
    public Speaker Speaker => Boran ? Speaker.Boran : Ulvi ? Speaker.Ulvi : Speaker.Radio;

    // The zone is invisible in play.
    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }

    /// <summary>Takes the line in the chosen language.</summary>
    public void Corrected(string line) => s = line;

    protected override void OnTriggerEntered(Collider other)
    {
        if (once || !other.Object.CompareTag("Player")) return;
        var box = typeWriter._instance(Engine) ?? Engine.Find(typeWriter.DialogBoxName)?.GetComponent<typeWriter>();
        if (box == null)
        {
            Engine.Log.Warning($"{Object.Path}: no dialog box \"{typeWriter.DialogBoxName}\" to show the line in");
            return;
        }
        Engine.Log.Info("Collidewithchat");
        // A key without a text has been logged by the string tables already.
        if (s.Length == 0 && GetComponent<TextKey>() is not { key.Length: > 0 })
            Engine.Log.Warning($"{Object.Path}: the zone has no line; the box shows an empty one");
        box.Say(Speaker, s);
        once = true;
        box.ClearAfter(ClearSeconds);
    }
}
