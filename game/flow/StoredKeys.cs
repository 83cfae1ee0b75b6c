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
    public const string NeverRate = "neverrate";
    public const string InAd = "InAd";

    /// <summary>The size of the on-screen controls: 0 follows the last input, 1 full, 2 compact.</summary>
    public const string HudSize = "HudSize";

    /// <summary>The loading scene's tip shown last, so the next load shows another.</summary>
    public const string LastTip = "LastTip";

    /// <summary>The chosen language: an index into "strings/Languages"; English when missing.</summary>
    public const string Lang = "Lang";

    /// <summary>The "Adverts" option: 0 off; on when missing or 1.</summary>
    public const string Adverts = "Adverts";

    // The checkpoint: the truck's position and angles. "PPX" being there means one was written.
    public const string PPX = "PPX";
    public const string PPY = "PPY";
    public const string PPZ = "PPZ";
    public const string PRX = "PRX";
    public const string PRY = "PRY";
    public const string PRZ = "PRZ";

    // A trailer's part of the checkpoint: these prefixes numbered by the trailer (see Numbered).
    public const string TPX = "TPX";
    public const string TPY = "TPY";
    public const string TPZ = "TPZ";
    public const string TRX = "TRX";
    public const string TRY = "TRY";
    public const string TRZ = "TRZ";

    /// <summary>Build index of the main menu, and the offset from a level number to its scene.</summary>
    public const int MenuIndex = 1;

    public const string LoadingScene = "Loading";

    /// <summary>A desktop binding the player changed, holding its key or gamepad code: "Bind" and the field of the bindings ...</summary>
    public static string Binding(string field) => "Bind" + field;

    /// <summary>... followed, for a list of keys, by the slot in it.</summary>
    public static string Binding(string field, int slot) => Numbered(Binding(field), slot);

    /// <summary>"Level" followed by the level number: the highest unlocked stage of that level.</summary>
    public static string Level(int level) => Numbered("Level", level);

    /// <summary>A prefix followed by a number in decimal, without separator or leading zeros.</summary>
    public static string Numbered(string prefix, int number) => prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool AudioPausedBy(KeyValueStore store) => store.GetInt(Vlm) == 1;

    public static bool AdvertsOn(KeyValueStore store) => !store.HasKey(Adverts) || store.GetInt(Adverts) != 0;
}
