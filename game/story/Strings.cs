using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Story;

/// <summary>
/// A component whose texts are written by code from keys: told again when the language changes,
/// so what it shows follows the choice without a restart.
/// </summary>
public interface IFollowsLanguage
{
    void LanguageChanged();
}

/// <summary>
/// The game's texts in the chosen language. The choice is stored as an index into
/// "strings/Languages"; a key the language lacks shows its English text, and is logged once.
/// Changing the language tells every <see cref="fontShow"/>, <see cref="TextKey"/> and
/// <see cref="IFollowsLanguage"/> in play; each scene that loads hands its dialog box the name
/// before its texts pick their fonts.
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
        int stored = StoredIndex(engine, Languages.Count);
        Language = stored >= 0 ? Languages[stored].name : Fallback;
        Index = stored >= 0 ? stored : IndexOf(Fallback);
        current = Language == Fallback ? english : Table(Language);
        engine.Scenes.Loaded += _ => TellFonts();
    }

    /// <summary>The texts of <paramref name="engine"/>'s run, read the first time they are asked for.</summary>
    public static Strings Of(Engine engine)
    {
        var existing = engine.GetSystem<Strings>();
        if (existing != null) return existing;
        var created = new Strings(engine);
        engine.AddSystem(created);
        // Made during a scene's start: its dialog box learns the language before any text picks a font.
        created.TellFonts();
        return created;
    }

    public IReadOnlyList<LanguageEntry> Languages { get; }

    /// <summary>The chosen language's name ("English", "Turkish").</summary>
    public string Language { get; private set; }

    /// <summary>The shown language's index in <see cref="Languages"/> (English's when nothing valid is stored).</summary>
    public int Index { get; private set; }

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

    /// <summary>Whether the English table has <paramref name="key"/>.</summary>
    public bool Has(string key) => english.ContainsKey(key);

    /// <summary>Chooses the language at <paramref name="index"/> of <see cref="Languages"/>, stores it and retells every text in play.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= Languages.Count) return;
        engine.Store.SetInt(StoredKeys.Lang, index);
        Index = index;
        Language = Languages[index].name;
        current = Language == Fallback ? english : Table(Language);
        reported.Clear();
        Retell();
    }

    /// <summary>Hands the language name to every dialog font chooser and each keyed text its text.</summary>
    public void Retell()
    {
        TellFonts();
        foreach (var keyed in engine.FindComponents<TextKey>(includeInactive: true)) keyed.Tell();
        foreach (var follower in engine.FindComponents<IFollowsLanguage>(includeInactive: true)) follower.LanguageChanged();
    }

    private void TellFonts()
    {
        foreach (var fonts in engine.FindComponents<fontShow>(includeInactive: true))
            fonts.Object.SendMessage(nameof(fontShow.fontAlici), Language);
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < Languages.Count; i++)
            if (Languages[i].name == name) return i;
        return -1;
    }

    // An index that names no language (a damaged or older store) means English; the store keeps it.
    private static int StoredIndex(Engine engine, int count)
    {
        if (!engine.Store.HasKey(StoredKeys.Lang)) return -1;
        int index = engine.Store.GetInt(StoredKeys.Lang);
        return index >= 0 && index < count ? index : -1;
    }

    // A table that cannot be read has been logged by the asset loader, naming its file; English shows instead.
    private Dictionary<string, string> Table(string language)
    {
        var file = engine.Assets.Load<StringTable>("strings/" + language);
        if (file == null) return language == Fallback ? new Dictionary<string, string>(StringComparer.Ordinal) : english;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in file.texts)
            if (entry.key.Length > 0) table[entry.key] = entry.text;
        return table;
    }
}
