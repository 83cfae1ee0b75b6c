/*
 * Checks the language choice by running engine instances frame by frame and by reading the shipped
 * JSON content. The first tests build a bare dialog box and label and watch when, and to what, the
 * label's font changes. The next two load the shipped menu and a paused level, set the language
 * dropdown and read the labels back, once across a store file that a second engine reopens.
 * Another installs a tiny content folder with one fault at a time. The last two start no engine:
 * they collect the text keys named by scenes, data files and component fields and compare them
 * with the string tables.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mirehaul.Content;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Story;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Storage;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;
using Mirehaul.Tests.Storage;

namespace Mirehaul.Tests.Story;

/// <summary>The language choice: the dialog box's font rule, texts that follow it, the string tables and their faults.</summary>
public sealed class LanguageTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Before stands for neither of the two fonts, so a label still holding it shows that no switch
    /// has happened yet.
    /// </summary>
    private const string Bebas = "fonts/Bebas", Offroad = "fonts/Offroad", Before = "fonts/Before";

    // The dialog box with its two fonts and one text that follows the language.
    private static (Engine engine, fontShow fonts, Text text) FontWorld()
    {
        var engine = new Engine();
        var fonts = engine.CreateObject(TranslateME.DialogBoxName).AddComponent<fontShow>();
        fonts.bebas = Bebas;
        fonts.offroad = Offroad;
        var label = engine.CreateObject("Label");
        var text = label.AddComponent<Text>();
        // The font and the Wrap overflow are set to values the tests do not expect at the end, so
        // both checks prove a change was made.
        text.font = Before;
        text.overflow = TextOverflow.Wrap;
        label.AddComponent<TranslateME>();
        return (engine, fonts, text);
    }

    /// <summary>
    /// The name is matched exactly: "english" in lower case counts as another language. Null stands
    /// for a box that was never told a language, which must end like the empty name.
    /// </summary>
    [Theory]
    [InlineData("English", Offroad)]
    [InlineData("Turkish", Offroad)]
    [InlineData("Deutsch", Bebas)]
    [InlineData("english", Bebas)]
    [InlineData("", Bebas)]
    [InlineData(null, Bebas)]
    public void A_text_takes_the_second_font_only_for_English_and_Turkish(string? language, string font)
    {
        var (engine, fonts, text) = FontWorld();
        using var _ = engine;
        // The message reaches fontAlici by its name, the way a scene would call it; for null
        // nothing is sent and the box's font field must still read as "".
        if (language != null) engine.Find(TranslateME.DialogBoxName)!.SendMessage(nameof(fontShow.fontAlici), language);
        // 40 frames at 1/60 s are about 0.67 s, which is past the longest wait of half a second.
        for (int i = 0; i < 40; i++) engine.RunFrame(Frame);
        Assert.Equal(language ?? "", fonts.font);
        Assert.Equal(font, text.font);
        Assert.Equal(TextOverflow.Overflow, text.overflow);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(1f, 2)]
    [InlineData(0f, 3)]
    [InlineData(0f, 4)]
    [InlineData(0.5f, 5)]
    public void The_font_switches_between_a_tenth_and_half_a_second_of_real_time_also_while_paused(float timeScale, int seed)
    {
        var (engine, fonts, text) = FontWorld();
        using var _ = engine;
        // The seed goes in before the first frame, so the text starts with a known random sequence
        // and each case repeats exactly.
        engine.Random = new Random(seed);
        fonts.fontAlici("Turkish");
        engine.Time.Scale = timeScale;
        engine.RunFrame(Frame); // the text starts here
        double started = engine.Time.RealTime;
        // Stays null until the new font is seen, which ends the loop early; without a switch the
        // loop gives up after 60 frames, one second, and the null check fails.
        double? switched = null;
        for (int i = 0; i < 60 && switched == null; i++)
        {
            engine.RunFrame(Frame);
            if (text.font == Offroad) switched = engine.Time.RealTime - started;
        }
        Assert.NotNull(switched);
        // The font is looked at once a frame, so a switch due at 0.5 s may be seen one frame late,
        // at about 0.517 s. The 1e-6 absorbs rounding in the summed frame times.
        Assert.InRange(switched!.Value, 0.1 - 1e-6, 0.5 + Frame + 1e-6);
        if (timeScale == 0f) Assert.Equal(0.0, engine.Time.Time); // paused all along: only real time ran
    }

    private static Engine Menu(KeyValueStore? store = null)
    {
        var engine = StageDrive.Install();
        // The store must be swapped before the stage entry is written and before the scene loads,
        // or the menu would start from the default store and miss the saved language.
        if (store != null) engine.Store = store;
        engine.Store.SetInt(StoredKeys.Level(1), 0);
        Assert.True(engine.Scenes.LoadNow("Menu"), engine.Scenes.LastError);
        // Long enough for the delayed font switch to be over when the caller reads the labels.
        for (int i = 0; i < 40; i++) engine.RunFrame(Frame);
        return engine;
    }

    /// <summary>
    /// Looks for the child named "Label" under the button, since that name is not unique in the
    /// scene; a missing button or child throws and so fails the test.
    /// </summary>
    private static string Label(Engine engine, string button) => engine.Find(button)!.Placement.Find("Label")!.Object.GetComponent<Text>()!.text;

    [Fact]
    public void Turkish_chosen_in_the_shipped_options_shows_at_once_and_after_a_restart()
    {
        // Declared first and so disposed last, after the second engine that still uses the store
        // file in it.
        using var folder = new TempFolder();
        string path = folder.File("store.dat");
        // The braces end the first engine's life before the same file is opened again; the path is
        // all that the two runs share.
        using (var engine = Menu(KeyValueStore.Open(path, new EngineLog())))
        {
            Assert.Equal("SELECT STAGE", Label(engine, "Play"));
            var menu = engine.Find("Canvas")!.GetComponent<MainMenu>()!;
            menu.OptionsToggle();
            for (int i = 0; i < 6; i++) engine.RunFrame(Frame);
            var options = menu.Options!.GetComponent<Options>()!;
            Assert.Equal(["ENGLISH", "TÜRKÇE"], options.language!.options);
            Assert.Equal(0, options.language.Value);
            Assert.False(engine.Store.HasKey(StoredKeys.Lang)); // opening the panel stores nothing

            // Setting the value must retell the menu at once: the next three checks run without a
            // frame in between. The volume caption is read one frame later.
            options.language.Value = 1;
            Assert.Equal("BÖLÜM SEÇ", Label(engine, "Play"));
            Assert.Equal("PARA  0", engine.Find("Money")!.GetComponent<Text>()!.text);
            Assert.Equal("Turkish", engine.Find(TranslateME.DialogBoxName)!.GetComponent<fontShow>()!.font);
            engine.RunFrame(Frame);
            Assert.Equal("Açık", options.volume!.captionText!.text);
            Assert.Equal(1, engine.Store.GetInt(StoredKeys.Lang));
            // Writes the choice out to the file, the one place from which the second run can learn
            // it.
            engine.Store.Flush();
        }

        using var again = Menu(KeyValueStore.Open(path, new EngineLog()));
        Assert.Equal("BÖLÜM SEÇ", Label(again, "Play"));
        Assert.Equal("Turkish", again.Find(TranslateME.DialogBoxName)!.GetComponent<fontShow>()!.font);
        // The second font as the shipped menu sets it. Menu has already run 40 frames, so the
        // label's wait is over.
        Assert.Equal("fonts/Anton-Regular", again.Find("Play")!.Placement.Find("Label")!.Object.GetComponent<Text>()!.font);
        Assert.Equal(0, again.FaultCount);
    }

    [Fact]
    public void A_language_chosen_in_a_paused_level_retells_the_pause_card_the_HUD_and_the_stage_line()
    {
        using var engine = StageDrive.Load(1, 0);
        for (int i = 0; i < 10; i++) engine.RunFrame(Frame);
        var level = engine.Find("Canvas")!.GetComponent<GameEngine>()!;
        // Fetched once, before the switch, and asked again after it: the same object has to answer
        // in Turkish by then.
        var strings = Strings.Of(engine);
        Text TextOf(string name) => engine.Find(name)!.GetComponent<Text>()!;
        Assert.Equal("km/h", TextOf("SpeedUnit").text);
        Assert.Equal("STAGE 1 / 17", TextOf("Number").text);

        level.MenuToggle();
        level.OptionsTogge();
        for (int i = 0; i < 6; i++) engine.RunFrame(Frame);
        // With the time scale at 0 and no frame run after the choice, the texts below can change
        // only through the change of the dropdown itself.
        Assert.Equal(0f, engine.Time.Scale);
        var options = level.Options!.GetComponent<Options>()!;
        options.language!.Value = 1;

        Assert.Equal("DURAKLATILDI", level.Menu!.Placement.Find("Card/Title")!.Object.GetComponent<Text>()!.text);
        Assert.Equal("km/sa", TextOf("SpeedUnit").text);
        Assert.Equal("BÖLÜM 1 / 17", TextOf("Number").text);
        Assert.Equal("BÖLÜM 1 / 17: " + strings.Text("stage.l1s0"), level.PassedObj!.Placement.Find("Stage")!.Object.GetComponent<Text>()!.text);
        // The line above builds its expected text from the same table, so it would also hold with
        // an English stage name. This pins the name to the Turkish one.
        Assert.Equal("Vadiye iniş", strings.Text("stage.l1s0"));
        // The sheet's title and body hold more than is checked here, so a known start and a known
        // fragment are enough.
        Assert.StartsWith("KONTROLLER", engine.FindComponent<Game.Controls.ControlsSheet>()!.title!.text);
        Assert.Contains("Sağ tetik", engine.FindComponent<Game.Controls.ControlsSheet>()!.body!.text);
        Assert.Equal(0, engine.FaultCount);
    }

    /// <summary>
    /// The first four values shape the Turkish table; the last two leave it whole and store an
    /// index outside the language list.
    /// </summary>
    public enum Fault { None, BrokenTable, MissingTable, MissingKey, UnknownIndex, NegativeIndex }

    /// <summary>
    /// A null in the last column means that nothing may be logged, which covers the two bad indexes
    /// as well as the faultless case.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, "Merhaba", null)]
    [InlineData(Fault.BrokenTable, "Hello", "strings/Turkish")]
    [InlineData(Fault.MissingTable, "Hello", "strings/Turkish")]
    [InlineData(Fault.MissingKey, "Hello", "'greeting'")]
    [InlineData(Fault.UnknownIndex, "Hello", null)]
    [InlineData(Fault.NegativeIndex, "Hello", null)]
    public void A_broken_or_missing_table_a_missing_key_and_an_unknown_language_show_English(Fault fault, string shown, string? logged)
    {
        using var folder = new TempFolder();
        // Builds the least content the engine is installed with: an empty index, the shipped scene
        // rules, two languages and their tables.
        Directory.CreateDirectory(folder.File("data/resources/strings"));
        File.WriteAllText(folder.File("data/build.json"), """{ "indexed": [] }""");
        File.Copy(Path.Combine(ContentFolder.Find(), "data", "scene-rules.json"), folder.File("data/scene-rules.json"));
        File.WriteAllText(folder.File("data/resources/strings/Languages.json"),
            """{ "languages": [ { "name": "English", "label": "ENGLISH" }, { "name": "Turkish", "label": "TÜRKÇE" } ] }""");
        File.WriteAllText(folder.File("data/resources/strings/English.json"),
            """{ "texts": [ { "key": "greeting", "text": "Hello" }, { "key": "farewell", "text": "Goodbye" } ] }""");
        // The broken table is cut off inside a property name, so it does not parse. The one with
        // the missing key is valid and lacks just "greeting". The bad indexes get the good table,
        // so "Hello" there comes from the index and not from the file.
        string turkish = fault switch
        {
            Fault.BrokenTable => """{ "texts": [ { "key": "greeting", "te""",
            Fault.MissingKey => """{ "texts": [ { "key": "farewell", "text": "Hoşça kal" } ] }""",
            _ => """{ "texts": [ { "key": "greeting", "text": "Merhaba" } ] }""",
        };
        if (fault != Fault.MissingTable) File.WriteAllText(folder.File("data/resources/strings/Turkish.json"), turkish);

        using var engine = new Engine();
        ContentFiles.Install(engine, ContentAssets.TypeAssemblies, folder.Root);
        // The stored number is a zero-based place in Languages.json: 1 is Turkish, while 7 and -2
        // lie outside the two entries.
        int stored = fault switch { Fault.UnknownIndex => 7, Fault.NegativeIndex => -2, _ => 1 };
        engine.Store.SetInt(StoredKeys.Lang, stored);
        // Lines logged while the content was installed must not count towards the one expected
        // below.
        int linesBefore = engine.Log.Recent.Count;

        var strings = Strings.Of(engine);
        Assert.Equal(shown, strings.Text("greeting"));
        // Asked twice on purpose: the fault may be logged the first time but not again, so one
        // line is expected in total.
        Assert.Equal(shown, strings.Text("greeting"));
        var lines = engine.Log.Recent.Skip(linesBefore).ToList();
        Assert.Equal(logged == null ? 0 : 1, lines.Count);
        if (logged != null) Assert.Contains(logged, lines[0], StringComparison.Ordinal);
        // Looking up a text must neither add entries to the store nor correct a bad index there;
        // the number reads back as it was written.
        Assert.Equal(1, engine.Store.Count);
        Assert.Equal(stored, engine.Store.GetInt(StoredKeys.Lang));
        // A broken or missing table still leaves Turkish as the chosen language and just its texts
        // fall back; a bad index makes the language itself English.
        Assert.Equal(stored == 1 ? "Turkish" : "English", strings.Language);
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The returned element reads from its JsonDocument, so the document is not disposed here.
    /// </summary>
    private static JsonElement Read(string file) => JsonDocument.Parse(File.ReadAllText(file), Lenient).RootElement;

    /// <summary>
    /// ToDictionary throws on a repeated key, so a key listed twice in a table fails the tests that
    /// read it.
    /// </summary>
    private static Dictionary<string, string> Table(string language) =>
        Read(Path.Combine(ContentFolder.Find(), "data", "resources", "strings", language + ".json")).GetProperty("texts").EnumerateArray()
            .ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("text").GetString()!);

    // Every key a scene or prefab names: keyed texts and lists, the loading tips, the fail causes.
    private static IEnumerable<string> SceneKeys(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                foreach (var key in SceneKeys(item)) yield return key;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        // An object with both "type" and "fields" is taken for a component. A TextKey gives its
        // "key" and also its "options" list, while Loading and GameEngine give one list each;
        // other types add nothing themselves.
        if (e.TryGetProperty("type", out var type) && e.TryGetProperty("fields", out var fields))
        {
            string? field = type.GetString() switch { "TextKey" => "key", "Loading" => "tips", "GameEngine" => "failCauses", _ => null };
            if (field != null && fields.TryGetProperty(field, out var value))
                foreach (var key in Keys(value)) yield return key;
            if (type.GetString() == "TextKey" && fields.TryGetProperty("options", out var options))
                foreach (var key in Keys(options)) yield return key;
        }
        // Goes on into all properties, "fields" included, to reach nested objects. A key may come
        // out more than once; the caller gathers them in a set.
        foreach (var property in e.EnumerateObject())
            foreach (var key in SceneKeys(property.Value)) yield return key;
    }

    /// <summary>
    /// Takes a single string or an array of strings alike, and drops empty ones, which name no
    /// text.
    /// </summary>
    private static IEnumerable<string> Keys(JsonElement e) =>
        (e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().Select(x => x.GetString()!) : [e.GetString()!]).Where(k => k.Length > 0);

    private static IEnumerable<string> DataKeys()
    {
        string resources = Path.Combine(ContentFolder.Find(), "data", "resources");
        // A stage's "name" holds a key such as "stage.l1s0" and not the shown words. Level files
        // without "stages" are passed over.
        foreach (var level in Directory.GetFiles(Path.Combine(resources, "levels"), "Level*.json"))
            if (Read(level).TryGetProperty("stages", out var stages))
                foreach (var stage in stages.EnumerateArray()) yield return stage.GetProperty("name").GetString()!;
        var help = Read(Path.Combine(resources, "ControlsHelp.json"));
        yield return help.GetProperty("title").GetString()!;
        // These three fields are optional on a help line; the properties read with GetProperty are
        // required and throw when absent.
        foreach (var line in help.GetProperty("lines").EnumerateArray())
            foreach (var field in new[] { "action", "padNote", "touch" })
                if (line.TryGetProperty(field, out var key)) yield return key.GetString()!;
        var ads = Read(Path.Combine(resources, "services", "HouseAds.json"));
        foreach (var card in ads.GetProperty("cards").EnumerateArray())
        {
            yield return card.GetProperty("title").GetString()!;
            yield return card.GetProperty("body").GetString()!;
        }
        foreach (var field in new[] { "sponsor", "interstitialClosesIn", "interstitialClose", "rewardedClose", "rewardedPrompt" })
            yield return ads.GetProperty(field).GetString()!;
    }

    // The keys the components carry in their own fields unless a scene sets them.
    private static IEnumerable<string> CodeKeys()
    {
        // The components are made without an engine, just to read the values their fields start
        // with.
        var complete = new LevelComplete();
        var menu = new MainMenu();
        var doubler = new DoubleReward();
        // DangerKey is a private constant, so reflection reads it by name; renaming it breaks this
        // test at run time, not when compiling.
        return [
            complete.levelTitle, complete.levelLine, complete.levelGo, complete.campaignTitle, complete.campaignLine, complete.campaignGo,
            menu.lockedStageText, menu.lockedLevelText, doubler.offerText, doubler.unavailableText,
            new MoneyLabel().prefix, new StageTitle().countText,
            (string)typeof(VLK_CarControllerV3).GetField("DangerKey", BindingFlags.NonPublic | BindingFlags.Static)!.GetRawConstantValue()!,
        ];
    }

    [Fact]
    public void Every_key_the_shipped_content_and_code_use_has_an_English_text()
    {
        string data = Path.Combine(ContentFolder.Find(), "data");
        var files = Directory.GetFiles(Path.Combine(data, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(data, "prefabs"), "*.json"));
        var used = files.SelectMany(f => SceneKeys(Read(f))).Concat(DataKeys()).Concat(CodeKeys()).ToHashSet();
        // The check for missing keys would also pass if the collectors found nothing, so three
        // known keys are demanded first.
        Assert.Contains("options.language", used);
        Assert.Contains("tip.cool", used);
        Assert.Contains("stage.l1s0", used);
        var english = Table("English");
        // An empty English text counts as missing. Sorting keeps the list in a failure message
        // steady.
        Assert.Empty(used.Where(k => !english.ContainsKey(k) || english[k].Length == 0).Order());
    }

    /// <summary>
    /// Matches plain numbered places such as {0} or {12}; one with a format, such as {0:F1}, is not
    /// matched.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{\d+\}");

    [Fact]
    public void Turkish_names_only_English_keys_and_keeps_their_placeholders()
    {
        var english = Table("English");
        var turkish = Table("Turkish");
        // Goes one way: an English key without a Turkish text is allowed, since such a key is
        // shown in English.
        Assert.DoesNotContain(turkish.Keys, k => !english.ContainsKey(k));
        // Both lists are sorted, so a translation may turn "{0} of {1}" round, but losing a place
        // or using it twice fails under that key's name.
        foreach (var (key, text) in turkish)
            Assert.True(Placeholder.Matches(english[key]).Select(m => m.Value).Order().SequenceEqual(Placeholder.Matches(text).Select(m => m.Value).Order()), key);
        // At least one text must hold both letters, which shows that the table is really Turkish
        // and that its characters were read correctly.
        Assert.Contains(turkish.Values, t => t.Contains('ğ') && t.Contains('İ'));
    }
}
