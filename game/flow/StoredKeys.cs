using Mirehaul.Platform.Storage;

namespace Mirehaul.Game.Flow;

/// <summary>The names under which progress and settings live in the store.</summary>
public static class StoredKeys
{
    public const string Stage = "Stage";
    public const string LoadLevel = "LoadLevel";
    public const string PlayedLastlevel = "PlayedLastlevel";
    public const string Money = "Money";
    public const string CheckPoint = "CheckPoint";
    public const string Vlm = "Vlm";
    public const string Vbr = "Vbr";
    public const string Steer = "Steer";
    public const string Sens = "Sens";
    public const string Qlty = "Qlty";

    /// <summary>Build index of the main menu, and the offset from a level number to its scene.</summary>
    public const int MenuIndex = 1;

    public const string LoadingScene = "Loading";

    /// <summary>"Level" followed by the level number: the highest unlocked stage of that level.</summary>
    public static string Level(int level) => Numbered("Level", level);

    /// <summary>A prefix followed by a number in decimal, without separator or leading zeros.</summary>
    public static string Numbered(string prefix, int number) => prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool AudioPausedBy(KeyValueStore store) => store.GetInt(Vlm) == 1;
}
