using System.Numerics;
using Mirehaul.Platform.Animation;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Content.Characters;

/// <summary>
/// Brings a crow into the scene: after <see cref="delay"/> a copy of the template ("Crow(Clone)")
/// flies in an arc from <see cref="from"/> to <see cref="perch"/>, beating its wings, lands,
/// folds them and looks about, now and then turning on the spot.
/// </summary>
public sealed class CrowFlight : Component
{
    public SceneObject? template;
    public SceneObject? from;
    public SceneObject? perch;
    public float delay = 2f;
    public float flightSeconds = 3.5f;

    /// <summary>How high above the straight line the arc rises halfway, metres.</summary>
    public float arc = 1.5f;

    /// <summary>The clip it folds its wings with on landing; it flies with its animator's first clip.</summary>
    public string perchClip = "CrowPerch";

    protected override void Start()
    {
        if (template == null || from == null || perch == null)
        {
            Engine.Log.Error($"'{Object.Path}': the crow needs a template, a start and a perch; none flies in");
            return;
        }
        StartRoutine(Arrive());
    }

    private IEnumerator<Wait> Arrive()
    {
        yield return Wait.ForSeconds(delay);
        var start = from!.Placement.Position;
        var end = perch!.Placement.Position;
        var crow = Engine.Instantiate(template!, start, MathHelpers.LookRotation(Flat(end - start)));
        crow.SetActive(true);
        var animator = crow.GetComponent<Animator>();
        var p = crow.Placement;
        for (float t = 0f; t < flightSeconds; t += Engine.Time.DeltaTime)
        {
            float s = MathHelpers.SmoothStep(0f, 1f, t / flightSeconds);
            var at = Vector3.Lerp(start, end, s) + Vector3.UnitY * (arc * 4f * s * (1f - s));
            var heading = Flat(at - p.Position);
            if (heading.LengthSquared() > 1e-8f) p.Rotation = MathHelpers.LookRotation(heading);
            p.Position = at;
            yield return Wait.Frame;
        }
        p.Position = end;
        if (animator != null) animator.CrossFade(animator.ClipIndex(perchClip), 0.4f);
        float yaw = p.EulerAngles.Y;
        while (true)
        {
            yield return Wait.ForSeconds(2.5f + (float)Engine.Random.NextDouble() * 3f);
            float was = yaw;
            yaw += (float)(Engine.Random.NextDouble() * 140.0 - 70.0);
            for (float t = 0f; t < 0.3f; t += Engine.Time.DeltaTime)
            {
                p.Rotation = Angles.FromEuler(0f, was + (yaw - was) * (t / 0.3f), 0f);
                yield return Wait.Frame;
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
