using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Animation;

/// <summary>
/// The engine's animation phase, after the timed sequences and before the late per-frame steps:
/// every animator lays its clips onto its bones, then the IK pass asks the components for
/// goals (<see cref="Component.OnIkPass"/>), then every animator solves them.
/// </summary>
public sealed class AnimationSystem : IAnimationSystem
{
    private readonly List<Animator> animators = new();
    private readonly Engine engine;

    private AnimationSystem(Engine engine) => this.engine = engine;

    /// <summary>The engine's animation system, made on first use.</summary>
    public static AnimationSystem Of(Engine engine)
    {
        var s = engine.GetSystem<AnimationSystem>();
        if (s != null) return s;
        s = new AnimationSystem(engine);
        engine.AddSystem(s);
        return s;
    }

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public void Animate()
    {
        float dt = engine.Time.DeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Pose(dt); }
            catch (Exception e) { engine.ReportFault(a, "animation", e); }
        }
        engine.RunIkPass(0);
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.SolveIk(); }
            catch (Exception e) { engine.ReportFault(a, "IK solve", e); }
        }
    }
}
