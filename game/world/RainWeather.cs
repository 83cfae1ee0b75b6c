using System.Numerics;
using Mirehaul.Game.Terrain;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Mathematics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>
/// The weather the rain zones switch: while the screen rain is on, rain falls around the truck,
/// its sound loops, and the sun, the sky light and the fog close in; it all eases in and out
/// over <see cref="fadeSeconds"/> rather than in one frame.
/// </summary>
public sealed class RainWeather : Component
{
    public ParticleSystem? rain;
    public AudioSource? sound;
    public float fadeSeconds = 1.5f;

    /// <summary>Full rain's particles a second (the quality level scales them).</summary>
    public float rainRate = 900f;

    /// <summary>Share of the sun's and the sky's light left in full rain.</summary>
    public float lightScale = 0.45f;

    /// <summary>Shares of the fog's start and end distances left in full rain: the haze begins near and the view ends sooner.</summary>
    public float fogStartScale = 0.6f, fogEndScale = 0.85f;
    public Color rainFog = new(0.43f, 0.47f, 0.5f);

    /// <summary>Height above the truck the rain starts at.</summary>
    public float height = 9f;

    /// <summary>0 dry to 1 full rain.</summary>
    public float amount;

    private WaterEffectEngine? screen;
    private Placement? truck;
    private Light? sun;
    private float sunIntensity;
    private Color sunAmbient, fogColor;
    private float fogStart, fogEnd;
    // The fog as this component last set it, to tell when something else (the quality preset) moved it.
    private float setFogStart, setFogEnd;
    private bool fogTaken;

    protected override void Start()
    {
        screen = Engine.Find("Canvas")?.GetComponent<WaterEffectEngine>();
        if (screen == null)
        {
            SetUpFault.Report(this, "no WaterEffectEngine on an object named \"Canvas\" says when it rains");
            return;
        }
        truck = Engine.FindWithTag(RainStarter.PlayerTag)?.Placement;
        sun = RenderWorld.Of(Engine).Sun;
        if (sun != null)
        {
            sunIntensity = sun.intensity;
            sunAmbient = sun.ambientColor;
        }
        Apply();
    }

    protected override void Tick()
    {
        if (screen == null) return;
        float target = screen.Water ? 1f : 0f;
        if (amount == target)
        {
            // Full rain holds the fog in, also against a quality preset picked meanwhile.
            if (amount > 0f) ApplyFog();
            return;
        }
        amount = MathHelpers.MoveTowards(amount, target, Engine.Time.DeltaTime / MathF.Max(fadeSeconds, 1e-3f));
        Apply();
    }

    protected override void LateTick()
    {
        // The rain falls in a box over the truck; drops already falling stay where they are.
        if (rain == null || truck == null || !truck.Object.IsAlive || amount <= 0f && rain.ParticleCount == 0) return;
        rain.Placement.Position = truck.Position + new Vector3(0f, height, 0f);
    }

    private void Apply()
    {
        if (rain != null)
        {
            rain.emitting = amount > 0f;
            rain.emissionRate = rainRate * amount;
        }
        if (sound != null)
        {
            sound.volume = amount;
            if (amount > 0f && !sound.IsPlaying) sound.Play();
            else if (amount <= 0f && sound.IsPlaying) sound.Stop();
        }
        float light = Reach(lightScale, amount);
        if (sun != null)
        {
            sun.intensity = sunIntensity * light;
            sun.ambientColor = sunAmbient * (0.35f + 0.65f * light);
        }
        ApplyFog();
    }

    // The rain closes in the fog in force when it begins, not the level's own: the truck's quality
    // preset sets the fog's end after the level loads, and may set it again while it rains (its
    // value is then the dry one the rain works from).
    private void ApplyFog()
    {
        var fog = RenderSettings.Of(Engine);
        if (!fogTaken)
        {
            if (amount <= 0f) return;
            (fogStart, fogEnd, fogColor) = (fog.fogStartDistance, fog.fogEndDistance, fog.fogColor);
            (setFogStart, setFogEnd) = (fogStart, fogEnd);
            fogTaken = true;
        }
        if (fog.fogStartDistance != setFogStart) fogStart = fog.fogStartDistance;
        if (fog.fogEndDistance != setFogEnd) fogEnd = fog.fogEndDistance;
        if (amount <= 0f)
        {
            // Dry again: the dry fog back as it was, and the next rain takes it afresh.
            (fog.fogStartDistance, fog.fogEndDistance, fog.fogColor) = (fogStart, fogEnd, fogColor);
            fogTaken = false;
            return;
        }
        float end = fogEnd * Reach(fogEndScale, amount);
        fog.fogEndDistance = setFogEnd = end;
        fog.fogStartDistance = setFogStart = MathF.Min(fogStart * Reach(fogStartScale, amount), end);
        fog.fogColor = Color.Lerp(fogColor, rainFog, amount);
    }

    // A value's share left at this much rain, where full rain leaves it at scale.
    private static float Reach(float scale, float amount) => 1f + (scale - 1f) * amount;
}
