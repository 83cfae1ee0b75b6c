using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Story;

/// <summary>
/// Every text of one language (data file "strings/&lt;Language&gt;"): a key and its text. English
/// holds every key; another language may leave keys out, and English shows for those.
/// </summary>
[DataAsset]
public sealed class StringTable
{
    public StringEntry[] texts = Array.Empty<StringEntry>();
}

public sealed class StringEntry
{
    public string key = "";
    public string text = "";
}

/// <summary>The languages a player can choose (data file "strings/Languages"), in the options' order.</summary>
[DataAsset]
public sealed class LanguageList
{
    public LanguageEntry[] languages = Array.Empty<LanguageEntry>();
}

public sealed class LanguageEntry
{
    /// <summary>The language's name: its string table's file name and what the fonts are chosen by.</summary>
    public string name = "";

    /// <summary>How the options list shows it, in its own language.</summary>
    public string label = "";
}
