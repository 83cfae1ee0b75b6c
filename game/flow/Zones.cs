using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Flow;

/// <summary>Fails the stage when the truck first enters this trigger.</summary>
public sealed class FailZone : Component
{
    public bool once;
    /// <summary>What the failed panel says ended the stage here.</summary>
    public FailKind cause;

    // The zone is invisible in play.
    protected override void Start() => HideRenderer();

    private void HideRenderer()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (once || !other.Object.CompareTag("Player")) return;
        once = true;
        LevelOf(Engine).LevelFailedBy(cause);
    }

    internal static GameEngine LevelOf(Engine engine) =>
        engine.Find("Canvas")?.GetComponent<GameEngine>()
        ?? throw new InvalidOperationException("no object named \"Canvas\" carries a GameEngine");
}

/// <summary>Passes the stage when the truck first enters this trigger.</summary>
public sealed class LevelFinisher : Component
{
    public bool once;

    protected override void OnTriggerEntered(Collider other)
    {
        if (once || !other.Object.CompareTag("Player")) return;
        once = true;
        FailZone.LevelOf(Engine).FinishStage();
    }
}

/// <summary>A marker some level scenes carry; it does nothing.</summary>
public sealed class LevelKeyChanger : Component
{
}
