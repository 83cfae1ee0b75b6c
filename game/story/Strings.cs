using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Story;

/// <summary>
/// The game's texts in the chosen language. The choice is stored as an index into
/// "strings/Languages"; a key the language lacks shows its English text, and is logged once.
/// Changing the language tells every <see cref="fontShow"/> and <see cref="TextKey"/> in play.
/// </summary>
public sealed class Strings
{
    public const string Fallback = "English";
    public const string LanguagesPath = "strings/Languages";

    private readonly Engine engine;
    private readonly Dictionary<string, string> english;
    private Dictionary<string, string> current;
    private readonly HashSet<string> reported = new();

    private Strings(Engine engine)
    {
        this.engine = engine;
        Languages = engine.Assets.Load<LanguageList>(LanguagesPath)?.languages ?? Array.Empty<LanguageEntry>();
        english = Table(Fallback);
        int index = engine.Store.GetInt(StoredKeys.Lang);
        Language = index >= 0 && index < Languages.Count ? Languages[index].name : Fallback;
        current = Language == Fallback ? english : Table(Language);
    }

    /// <summary>The texts of <paramref name="engine"/>'s run, read the first time they are asked for.</summary>
    public static Strings Of(Engine engine)
    {
        var existing = engine.GetSystem<Strings>();
        if (existing != null) return existing;
        var created = new Strings(engine);
        engine.AddSystem(created);
        return created;
    }

    public IReadOnlyList<LanguageEntry> Languages { get; }

    /// <summary>The chosen language's name ("English", "Turkish").</summary>
    public string Language { get; private set; }

    /// <summary>The text of <paramref name="key"/>: the chosen language's, else English, else empty.</summary>
    public string Text(string key)
    {
        if (current.TryGetValue(key, out var text)) return text;
        english.TryGetValue(key, out var fallback);
        if (reported.Add(key))
            engine.Log.Warning(fallback == null
                ? $"strings: no text for '{key}' in strings/{Fallback}; an empty line is shown"
                : $"strings: no text for '{key}' in strings/{Language}; the English text is shown");
        return fallback ?? "";
    }

    /// <summary>Chooses the language at <paramref name="index"/> of <see cref="Languages"/>, stores it and retells every text in play.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Languages.Count) return;
        engine.Store.SetInt(StoredKeys.Lang, index);
        Language = Languages[index].name;
        current = Language == Fallback ? english : Table(Language);
        reported.Clear();
        Retell();
    }

    /// <summary>Hands the language name to every dialog font chooser and each keyed text its text.</summary>
    public void Retell()
    {
        foreach (var fonts in engine.FindComponents<fontShow>(includeInactive: true)) fonts.fontAlici(Language);
        foreach (var keyed in engine.FindComponents<TextKey>(includeInactive: true)) keyed.Tell();
    }

    private Dictionary<string, string> Table(string language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var file = engine.Assets.Load<StringTable>("strings/" + language);
        if (file == null)
        {
            engine.Log.Warning($"strings: strings/{language} cannot be read; English is shown");
            return language == Fallback ? table : english;
        }
        foreach (var entry in file.texts)
            if (entry.key.Length > 0) table[entry.key] = entry.text;
        return table;
    }
}
