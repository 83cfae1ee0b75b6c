using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;

namespace Mirehaul.Content.Sounds;

/// <summary>
/// Every sound of the game, made by our own recipes when first loaded and then shared through
/// the asset registry as "sounds/&lt;name&gt;".
/// </summary>
public static class GameSounds
{
    public const string Prefix = "sounds/";

    /// <summary>The tyre sounds of the firm surfaces, under "ground/".</summary>
    private static readonly RollSounds.Surface[] RollingSurfaces =
        { RollSounds.Gravel, RollSounds.Road, RollSounds.Grass, RollSounds.Sand, RollSounds.Snow };

    /// <summary>Recipe by name; the names are the paths scenes and components use after the prefix.</summary>
    public static readonly IReadOnlyDictionary<string, Func<AudioClip>> Recipes = WithRolling(new Dictionary<string, Func<AudioClip>>(StringComparer.Ordinal)
    {
        ["engine"] = LoopSounds.Engine,
        ["engine_start"] = HitSounds.EngineStart,
        ["gear_shift"] = HitSounds.GearShift,
        ["crash_heavy"] = () => HitSounds.Crash(heavy: true),
        ["crash_light"] = () => HitSounds.Crash(heavy: false),
        ["axle_crack"] = HitSounds.AxleCrack,
        ["wood_knock"] = HitSounds.WoodKnock,
        ["stone_hit"] = HitSounds.StoneHit,
        ["wood_knock_low"] = () => Slowed(HitSounds.WoodKnock(), "wood_knock_low", 0.8f),
        ["stone_hit_low"] = () => Slowed(HitSounds.StoneHit(), "stone_hit_low", 0.85f),
        ["reverse_beep"] = LoopSounds.ReverseBeep,
        ["wind"] = LoopSounds.Wind,
        ["rain"] = LoopSounds.Rain,
        ["mud"] = LoopSounds.Mud,
        ["mud_deep"] = () => Slowed(LoopSounds.Mud(), "mud_deep", 0.75f),
        ["mud_bog"] = () => Slowed(LoopSounds.Mud(), "mud_bog", 0.55f),
        ["winch"] = LoopSounds.Winch,
        ["click"] = HitSounds.Click,
        ["coin"] = HitSounds.Coin,
    });

    private static Dictionary<string, Func<AudioClip>> WithRolling(Dictionary<string, Func<AudioClip>> recipes)
    {
        foreach (var surface in RollingSurfaces) recipes["ground/" + surface.Name] = () => RollSounds.Make(surface);
        return recipes;
    }

    /// <summary>The names whose clips are meant to loop.</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string>(
        new[] { "engine", "reverse_beep", "wind", "rain", "mud", "mud_deep", "mud_bog", "winch" }.Concat(RollingSurfaces.Select(s => "ground/" + s.Name)),
        StringComparer.Ordinal);

    /// <summary>The same samples played slower: lower and heavier.</summary>
    private static AudioClip Slowed(AudioClip clip, string name, float rate) =>
        new(name, clip.Samples, clip.Channels, (int)(clip.SampleRate * rate));

    /// <summary>Makes every sound loadable from the engine's assets.</summary>
    public static void Install(Engine engine)
    {
        var audio = AudioSystem.Of(engine);
        foreach (var (name, recipe) in Recipes) audio.AddGenerator(Prefix + name, recipe);
    }
}
