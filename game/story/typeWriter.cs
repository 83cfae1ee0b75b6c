using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Story;

/// <summary>Who speaks a line: the two in the cab or the dispatcher on the radio.</summary>
public enum Speaker
{
    Radio,
    Boran,
    Ulvi,
}

/// <summary>
/// The dialog box "InfoText": a dark panel with the speaker's portrait, their name beside it and
/// the line. Every line goes through <see cref="Say"/> (the road-side zones and the scripted
/// events alike): it shows the panel and the portrait, records the speaker's prefix in
/// <see cref="Name"/> and types the line out with <see cref="typeText"/> at 0.01 s a character
/// of scaled time. <see cref="Clear"/> takes the line down, whoever wrote it.
/// </summary>
public sealed class typeWriter : Component
{
    public const string DialogBoxName = TranslateME.DialogBoxName;

    /// <summary>Internal flag of the per-frame step; nothing shows it.</summary>
    public bool Show;

    /// <summary>The line: the text widget of "InfoText".</summary>
    public Text? messagetext;

    public Image? parentm;

    /// <summary>The portrait; its object is shown while a line is up.</summary>
    public Image? avatar;

    public bool checker;

    /// <summary>Display time of a typed line, seconds; the typing sets it to 5.</summary>
    public float counter;

    /// <summary>Portraits (sprite paths) of Boran, Ulvi and the radio.</summary>
    public string Boran = "";
    public string Ulvi = "";
    public string Telsiz = "";

    /// <summary>Speaker prefix of the current line: "Boran: ", "Ulvi: " or "Radio: ".</summary>
    public new string Name = "";

    /// <summary>The dark panel behind the portrait, the name and the line; shown while a line is up.</summary>
    public SceneObject? panel;

    /// <summary>The speaker's name beside the portrait.</summary>
    public Text? speakerLabel;

    /// <summary>Seconds of scaled time per typed character.</summary>
    public const float CharacterSeconds = 0.01f;

    private readonly HashSet<string> reportedPortraits = new(StringComparer.Ordinal);

    /// <summary>The first dialog box that started in <paramref name="engine"/> and is still alive.</summary>
    public static typeWriter? _instance(Engine engine) => engine.GetSystem<Slot>()?.First is { IsAlive: true } first ? first : null;

    protected override void Start()
    {
        var slot = Engine.GetSystem<Slot>();
        if (slot == null) Engine.AddSystem(slot = new Slot());
        if (slot.First is not { IsAlive: true }) slot.First = this;
        avatar?.Object.SetActive(false);
        panel?.SetActive(false);
        if (speakerLabel != null) speakerLabel.text = "";
    }

    /// <summary>The portrait of <paramref name="speaker"/> (a sprite path).</summary>
    public string PortraitOf(Speaker speaker) => speaker switch
    {
        Speaker.Boran => Boran,
        Speaker.Ulvi => Ulvi,
        _ => Telsiz,
    };

    /// <summary>The prefix <see cref="Name"/> records for <paramref name="speaker"/>.</summary>
    public static string PrefixOf(Speaker speaker) => speaker switch
    {
        Speaker.Boran => "Boran: ",
        Speaker.Ulvi => "Ulvi: ",
        _ => "Radio: ",
    };

    /// <summary>The string key of the name shown beside <paramref name="speaker"/>'s portrait.</summary>
    public static string NameKeyOf(Speaker speaker) => speaker switch
    {
        Speaker.Boran => "speaker.boran",
        Speaker.Ulvi => "speaker.ulvi",
        _ => "speaker.radio",
    };

    /// <summary>
    /// Puts <paramref name="line"/> up for <paramref name="speaker"/>: the panel, the portrait (left
    /// out when it does not load), the name and <see cref="Name"/>, then types the line. It stays
    /// until <see cref="Clear"/> or the next line.
    /// </summary>
    public void Say(Speaker speaker, string line)
    {
        panel?.SetActive(true);
        SetPortrait(PortraitOf(speaker));
        Name = PrefixOf(speaker);
        if (speakerLabel != null) speakerLabel.text = Strings.Of(Engine).Text(NameKeyOf(speaker));
        var typer = FreshTyper();
        typer.Typeit(line);
    }

    /// <summary>Takes the line down: the portrait and the panel hide, the text empties, typing stops.</summary>
    public void Clear()
    {
        GetComponent<typeText>()?.StopTyping();
        avatar?.Object.SetActive(false);
        panel?.SetActive(false);
        if (messagetext != null) messagetext.text = "";
        if (speakerLabel != null) speakerLabel.text = "";
    }

    /// <summary>Clears the box after <paramref name="seconds"/> of scaled time, whichever line is up by then.</summary>
    public Routine ClearAfter(float seconds) => StartRoutine(ClearSequence(seconds));

    private IEnumerator<Wait> ClearSequence(float seconds)
    {
        yield return Wait.ForSeconds(seconds);
        Clear();
    }

    /// <summary>Starts the typing sequence for <see cref="Name"/> + <paramref name="x"/>.</summary>
    public void Writeit(string x) => StartRoutine(WriteSequence(x));

    private IEnumerator<Wait> WriteSequence(string x)
    {
        Engine.Log.Info("TextStart");
        counter = 5f;
        RemoveTyper();
        yield return Wait.ForSeconds(0.1f);
        Object.AddComponent<typeText>().Writeits(Name + x);
    }

    /// <summary>Shows <paramref name="path"/> in the portrait; a portrait that does not load leaves the box without one.</summary>
    private void SetPortrait(string path)
    {
        if (avatar == null) return;
        var sprite = path.Length == 0 ? null : Engine.Assets.Load<Sprite>(path);
        if (sprite == null || sprite.IsMissing)
        {
            if (reportedPortraits.Add(path))
                Engine.Log.Warning($"{Object.Path}: portrait '{path}' does not load; the line shows without a portrait");
            avatar.Object.SetActive(false);
            return;
        }
        avatar.sprite = path;
        avatar.Object.SetActive(true);
    }

    private typeText FreshTyper()
    {
        var typer = GetComponent<typeText>();
        if (typer == null || !typer.IsAlive) typer = Object.AddComponent<typeText>();
        return typer;
    }

    private void RemoveTyper()
    {
        var typer = GetComponent<typeText>();
        if (typer != null) Engine.Destroy(typer);
    }

    private sealed class Slot
    {
        public typeWriter? First;
    }
}
