using Mirehaul.Platform.Audio;

namespace Mirehaul.Content.Sounds;

/// <summary>
/// A tyre rolling over a firm surface: a band of noise for the tread on the ground, a low body
/// for the carcass, and small grains (stones, crust) struck as the tread picks them up. Each
/// surface is the same recipe with its own colour; the wheel's source pitch follows its speed.
/// </summary>
internal static class RollSounds
{
    /// <summary>How one surface sounds.</summary>
    /// <param name="Band">Centre of the tread noise in Hz.</param>
    /// <param name="Damping">Width of that band (2 broad, 0.5 narrow).</param>
    /// <param name="Body">Share of the low carcass rumble.</param>
    /// <param name="Grains">Grains struck per second.</param>
    /// <param name="GrainLow">Lowest pitch of a grain in Hz.</param>
    /// <param name="GrainHigh">Highest pitch of a grain in Hz.</param>
    /// <param name="GrainDecay">How long a grain rings, in seconds.</param>
    /// <param name="GrainLevel">Loudness of the grains against the band.</param>
    internal readonly record struct Surface(
        string Name, uint Seed, float Band, float Damping, float Body,
        float Grains, float GrainLow, float GrainHigh, float GrainDecay, float GrainLevel);

    public static readonly Surface Gravel = new("gravel_roll", 5101, 1400f, 1.6f, 0.5f, 260f, 1500f, 4200f, 0.004f, 0.9f);
    public static readonly Surface Road = new("road_roll", 5102, 600f, 1.9f, 0.8f, 20f, 900f, 1800f, 0.003f, 0.15f);
    public static readonly Surface Grass = new("grass_roll", 5103, 2600f, 1.2f, 0.35f, 90f, 2500f, 6000f, 0.002f, 0.25f);
    public static readonly Surface Sand = new("sand_roll", 5104, 3400f, 1.8f, 0.3f, 600f, 3500f, 7500f, 0.0015f, 0.35f);
    public static readonly Surface Snow = new("snow_crunch", 5105, 1900f, 0.9f, 0.4f, 140f, 700f, 2200f, 0.012f, 1.1f);

    public static AudioClip Make(Surface s)
    {
        const float seconds = 2f;
        int frames = Synth.Frames(seconds);
        var noise = new SoundNoise(s.Seed);
        var grains = new float[frames];
        int count = (int)(s.Grains * seconds);
        for (int g = 0; g < count; g++)
        {
            int at = noise.Below(frames);
            float f = noise.Range(s.GrainLow, s.GrainHigh);
            Synth.Strike(grains, at, noise.Range(0.2f, 1f), [f, f * 1.7f], [1f, 0.4f], [s.GrainDecay, s.GrainDecay * 0.6f], wrap: true);
        }
        var raw = noise.Table(frames);
        var band = new StateVariableFilter();
        var body = new OnePole();
        // The tread's pattern passes about eight times a second at walking pace.
        const float treadHz = 8f;
        var clip = Synth.Loop(frames, 1, (i, o) =>
        {
            float tread = 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * treadHz * i / Synth.Rate);
            band.Process(raw[i], s.Band, s.Damping, Synth.Rate);
            o[0] = tread * (band.Band + s.Body * body.LowPass(raw[i], 120f, Synth.Rate)) + s.GrainLevel * grains[i];
        });
        return new AudioClip(s.Name, Synth.Normalize(clip, 0.6f), 1, Synth.Rate);
    }
}
