/*
 * Works the controls page the way a player would, then checks what changes in the bindings, the
 * store, the HUD buttons and the pause card. Page loads a scene into its own engine, clicks
 * through to the controls page and offers its chips, message and bindings to the tests. Inputs go
 * in through InputState and count only once a frame has run, so presses and clicks are followed by
 * Step. The later tests need no open page: they read KeyBindings, the layout or the string table
 * straight from an engine. Stored values go in before the scene loads or the bindings are first
 * asked for.
 */
using Mirehaul.Game.Controls;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;
using Mirehaul.Tests.Levels;

namespace Mirehaul.Tests.Controls;

/// <summary>The options' controls page, on the shipped menu and level scenes, worked with the mouse and the keys.</summary>
public sealed class RebindingTests
{
    /// <summary>A shipped scene with its options panel open on the controls page.</summary>
    private sealed class Page : IDisposable
    {
        /// <summary>
        /// Takes over the engine, which Dispose ends, and runs two frames so the loaded scene has
        /// started before the first click.
        /// </summary>
        private Page(Engine engine)
        {
            Engine = engine;
            Step(2);
        }

        public Engine Engine { get; }

        public InputState Input => Engine.Input;

        /// <summary>The options panel, found once it is open.</summary>
        public SceneObject Options { get; private set; } = null!;

        /// <summary>
        /// Looked up afresh at each read, and usable only after OpenControls has set Options.
        /// Bindings and Message go through it, so the same holds for them.
        /// </summary>
        public SceneObject Root => Part(Options, "ControlsPage");

        public BindingsPage Bindings => Root.GetComponent<BindingsPage>()!;

        public string Message => Part(Root, "Card/Message").GetComponent<Text>()!.text;

        public KeyBindings Keys => KeyBindings.Of(Engine);

        /// <summary>
        /// The stored pairs stand in the store before the menu loads; with none given, the page
        /// opens on the defaults.
        /// </summary>
        public static Page InMenu(params (string Key, int Value)[] stored)
        {
            var page = new Page(Opened("Menu", stored));
            page.OpenControls();
            return page;
        }

        /// <summary>Level 1's first stage, paused, with the pause menu's options open on the controls page.</summary>
        public static Page InLevel(params (string Key, int Value)[] stored)
        {
            // The stage goes in first and the pairs are written in order, so a test that passes
            // its own value for the same key overrides the 0.
            var page = new Page(Opened("Level1", [(StoredKeys.Stage, 0), .. stored]));
            page.Click(page.Engine.Find("PauseButton")!);
            page.OpenControls();
            return page;
        }

        /// <summary>
        /// Serves both scenes, because the widgets are looked up by the same names in the menu and
        /// in the pause menu. In a level the pause button has to be clicked first.
        /// </summary>
        private void OpenControls()
        {
            Click(Engine.Find("OptionsButton")!);
            Step(2);
            // Options must be set before anything reads Root, Bindings or Message, which all
            // search below this object.
            Options = Engine.FindComponent<Options>()!.Object;
            Click(Engine.Find("ControlsButton")!);
        }

        /// <summary>
        /// Fills the store before loading the scene, so whatever reads it at start already finds
        /// the test's values. A scene that fails to load stops the test here with the engine's own
        /// error.
        /// </summary>
        private static Engine Opened(string scene, (string Key, int Value)[] stored)
        {
            var engine = StageDrive.Install();
            foreach (var (key, value) in stored) engine.Store.SetInt(key, value);
            Assert.True(engine.Scenes.LoadNow(scene), engine.Scenes.LastError);
            return engine;
        }

        public void Step(int frames = 1)
        {
            // Each frame has the same fixed length, so results do not hang on the speed of the
            // machine.
            for (int i = 0; i < frames; i++) Engine.RunFrame(StageDrive.Frame);
        }

        /// <summary>
        /// Asserts that the widget took the click, so a button that cannot be reached fails here
        /// with its path and not in some later check. The frame that follows lets the click take
        /// effect.
        /// </summary>
        public void Click(SceneObject widget)
        {
            Assert.True(UiSystem.Of(Engine).ClickWidget(widget), $"'{widget.Path}' takes no click");
            Step();
        }

        /// <summary>The binding button of a row (by its label's key): "Key0", "Key1" or "Pad".</summary>
        public SceneObject Chip(string row, string part)
        {
            var layout = Engine.Assets.Load<KeyBindingsLayout>(KeyBindings.LayoutPath)!;
            int index = Array.FindIndex(layout.rows, r => r.label == row);
            Assert.True(index >= 0, row);
            // The page names its row objects by their place in the layout: the label at index 2 of
            // layout.rows is sought as "Row2". Single fails the test if that name is missing or
            // found twice.
            var rowObject = Root.GetComponentsInChildren<RectPlacement>().Single(r => r.Object.Name == "Row" + index).Object;
            return Part(rowObject, part);
        }

        public string ChipText(string row, string part) => Part(Chip(row, part), "Label").GetComponent<Text>()!.text;

        /// <summary>
        /// Holds the key for one frame and spends another with it up, so the next press of the same
        /// key counts as a new one.
        /// </summary>
        public void Tap(Key key)
        {
            Input.SetKey(key, true);
            Step();
            Input.SetKey(key, false);
            Step();
        }

        /// <summary>Closes the page and the options with their own buttons, back to the pause menu.</summary>
        public void CloseOptions()
        {
            Click(Part(Root, "Card/Back"));
            Click(Part(Options, "Card/Close"));
        }

        /// <summary>Closes the page, the options and the pause menu, so the truck drives again.</summary>
        public void BackToDriving()
        {
            CloseOptions();
            Tap(Key.Escape);
            // Pausing shows in the time scale, so 1 proves the game runs again before a test reads
            // the truck's buttons.
            Assert.Equal(1f, Engine.Time.Scale);
        }

        /// <summary>
        /// Follows a slash-separated path of child names, and throws with both ends of the path
        /// where a plain lookup would give null.
        /// </summary>
        public static SceneObject Part(SceneObject parent, string path) =>
            parent.Placement.Find(path)?.Object ?? throw new InvalidOperationException($"no '{path}' under '{parent.Path}'");

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>One input the page can take, pressed or let go through the input state.</summary>
    public sealed record Press(string Name, Action<InputState, bool> Work)
    {
        /// <summary>
        /// Work is called with true to press and with false to let go, so the tests can treat keys,
        /// pad buttons and axes alike.
        /// </summary>
        public static Press Of(Key key) => new(key.ToString(), (i, down) => i.SetKey(key, down));

        public static Press Of(PadButton button) => new(button.ToString(), (i, down) => i.SetPadButton(button, down));

        /// <summary>
        /// An axis has no up or down of its own: full travel, 1, stands for pressed and 0 for let
        /// go.
        /// </summary>
        public static Press Of(PadAxis axis) => new(axis.ToString(), (i, down) => i.SetPadAxis(axis, down ? 1f : 0f));

        /// <summary>
        /// Replaces the record's long printed form, so case names and failure messages show only
        /// the input, such as "K".
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Finds the on-screen button that a control works, whichever input is bound to it. Any name
    /// but the first three, "Boost" included, gives NOSButton.
    /// </summary>
    private static VLK_UIController HudButton(Engine engine, string name)
    {
        var b = engine.FindComponent<VLK_MobileButtons>()!;
        return name switch
        {
            "Gas" => b.gasButton!,
            "Brake" => b.brakeButton!,
            "Handbrake" => b.handbrakeButton!,
            _ => b.NOSButton!,
        };
    }

    /// <summary>
    /// Each case holds the row's label, the chip, the new input, the input it replaces, the HUD
    /// button and the text expected on the pause card. For example, K replaces W as the first
    /// throttle key while the second stays, so the card reads "K / Up". Pad inputs come after the
    /// bar.
    /// </summary>
    public static TheoryData<string, string, Press, Press, string, string> NewBindings => new()
    {
        { "keys.throttle", "Key0", Press.Of(Key.K), Press.Of(Key.W), "Gas", "K / Up" },
        { "keys.brake", "Key1", Press.Of(Key.J), Press.Of(Key.Down), "Brake", "S / J" },
        { "keys.handbrake", "Key0", Press.Of(Key.B), Press.Of(Key.Space), "Handbrake", "B   |   A (bottom)" },
        { "keys.boost", "Pad", Press.Of(PadButton.RightStick), Press.Of(PadButton.West), "Boost", "Left Shift   |   Right stick click" },
        { "keys.brake", "Pad", Press.Of(PadAxis.RightY), Press.Of(PadAxis.LeftTrigger), "Brake", "S / Down   |   Right stick up/down" },
    };

    /// <summary>
    /// Binds the new input through the page, checks the card, then resumes and holds the new and
    /// the old input in turn while watching one HUD button.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewBindings))]
    public void A_new_binding_drives_the_same_control_the_old_one_no_longer_does_and_the_pause_card_shows_it(
        string row, string part, Press fresh, Press old, string button, string card)
    {
        using var page = Page.InLevel();
        page.Click(page.Chip(row, part));
        // The chip's own label turns into the prompt while it waits, which shows that the click
        // reached the right slot.
        Assert.Equal("PRESS…", page.ChipText(row, part));
        fresh.Work(page.Input, true);
        page.Step();
        // The input is let go before the options close, so the later press on the HUD is a fresh
        // one and not the tail of this one.
        fresh.Work(page.Input, false);
        page.Step();
        // -1 means that no slot is waiting: the input was accepted and the wait ended by itself.
        Assert.Equal(-1, page.Bindings.WaitingSlot);
        Assert.Equal("", page.Message);
        page.CloseOptions();
        // The sheet is read only after the options have closed and the pause menu is in view,
        // where it must already show the new binding.
        var sheet = page.Engine.FindComponent<ControlsSheet>()!;
        Assert.True(sheet.panel!.ActiveInHierarchy);
        Assert.Contains(card, sheet.body!.text);
        page.Tap(Key.Escape);
        Assert.Equal(1f, page.Engine.Time.Scale);

        var control = HudButton(page.Engine, button);
        // Three frames give the input time to pass through the bindings to the HUD button; the
        // release and the old input get the same.
        fresh.Work(page.Input, true);
        page.Step(3);
        Assert.True(control.pressing, $"{fresh} holds {button}");
        fresh.Work(page.Input, false);
        page.Step(3);
        Assert.False(control.pressing);
        // By now the new input is up and the button has been seen idle, so only a leftover of the
        // old binding could press it.
        old.Work(page.Input, true);
        page.Step(3);
        Assert.False(control.pressing, $"{old} still holds {button}");
    }

    /// <summary>
    /// Each message names the refused input first and its present holder second: S offered to the
    /// throttle gives "S is already bound to Brake". The cases take in keys, pad buttons and a pad
    /// axis.
    /// </summary>
    public static TheoryData<string, string, Press, string> TakenInputs => new()
    {
        { "keys.throttle", "Key0", Press.Of(Key.S), "S is already bound to Brake" },
        { "keys.throttle", "Key1", Press.Of(Key.Digit1), "1 is already bound to Gear: park" },
        { "keys.powerDown", "Key0", Press.Of(Key.Z), "Z is already bound to tilt left" },
        { "keys.search", "Key0", Press.Of(Key.F12), "F12 is already bound to screenshots" },
        { "keys.boost", "Pad", Press.Of(PadButton.South), "A (bottom) is already bound to Handbrake" },
        { "keys.brake", "Pad", Press.Of(PadAxis.RightTrigger), "Right trigger is already bound to Throttle" },
    };

    /// <summary>
    /// A refusal must leave three things as they were: the waiting slot, the value of every slot
    /// and the store.
    /// </summary>
    [Theory]
    [MemberData(nameof(TakenInputs))]
    public void An_input_another_control_holds_is_refused_with_a_message_and_nothing_stored_changes(string row, string part, Press taken, string message)
    {
        using var page = Page.InMenu();
        // Flushing first leaves the store with nothing unsaved, so Changed at the end tells only
        // of writes made during the refusal.
        page.Engine.Store.Flush();
        var before = Enumerable.Range(0, KeyBindings.Slots.Count).Select(page.Keys.Value).ToArray();
        page.Click(page.Chip(row, part));
        // The index is kept to prove later that the same slot still waits, not merely some slot.
        int waiting = page.Bindings.WaitingSlot;
        Assert.True(waiting >= 0);

        taken.Work(page.Input, true);
        page.Step();
        taken.Work(page.Input, false);
        page.Step();

        Assert.Equal(message, page.Message);
        Assert.Equal(waiting, page.Bindings.WaitingSlot); // still waiting for another input
        Assert.Equal(before, Enumerable.Range(0, KeyBindings.Slots.Count).Select(page.Keys.Value));
        Assert.False(page.Engine.Store.Changed);
    }

    /// <summary>
    /// Each Escape undoes only the innermost thing that is open: first the wait, then the page,
    /// then the options panel. Were one press to do two of these, the checks between the taps would
    /// fail.
    /// </summary>
    [Fact]
    public void Escape_stops_the_wait_without_being_bound_then_backs_out_of_the_page_then_of_the_options()
    {
        using var page = Page.InMenu();
        page.Engine.Store.Flush();
        page.Click(page.Chip("keys.throttle", "Key0"));
        Assert.Equal("Press a new key for Throttle. Escape cancels.", page.Message);

        page.Tap(Key.Escape);
        Assert.Equal(-1, page.Bindings.WaitingSlot);
        // W is the default, so Escape has neither become the binding nor emptied the slot.
        Assert.Equal("W", page.ChipText("keys.throttle", "Key0"));
        Assert.Equal("", page.Message);
        Assert.True(page.Root.ActiveInHierarchy);
        Assert.False(page.Engine.Store.Changed);

        page.Tap(Key.Escape);
        Assert.False(page.Root.ActiveSelf);
        Assert.True(page.Options.ActiveInHierarchy);
        page.Tap(Key.Escape);
        Assert.False(page.Options.ActiveSelf);
    }

    /// <summary>
    /// Changes one key and one pad binding first, so the reset has something of both kinds to undo,
    /// then checks the chips, the values, the store and the truck.
    /// </summary>
    [Fact]
    public void Reset_to_defaults_restores_every_binding_and_clears_the_stored_ones()
    {
        using var page = Page.InLevel();
        page.Click(page.Chip("keys.throttle", "Key0"));
        page.Tap(Key.K);
        page.Click(page.Chip("keys.boost", "Pad"));
        // Start can be bound like other pad buttons while a slot waits for one.
        page.Input.SetPadButton(PadButton.Start, true);
        page.Step();
        Assert.Equal("K", page.ChipText("keys.throttle", "Key0"));
        Assert.Equal("Start", page.ChipText("keys.boost", "Pad"));
        // The new key is in the store as soon as it is bound, as the number of its Key value,
        // without the page being closed.
        Assert.Equal((int)Key.K, page.Engine.Store.GetInt(StoredKeys.Binding("throttleKeys", 0)));

        page.Click(Page.Part(page.Root, "Card/Reset"));

        Assert.Equal("Every control is back on its default keys.", page.Message);
        Assert.Equal(KeyBindings.Slots.Select(s => s.Default), Enumerable.Range(0, KeyBindings.Slots.Count).Select(page.Keys.Value));
        Assert.Equal("W", page.ChipText("keys.throttle", "Key0"));
        Assert.Equal("X (left)", page.ChipText("keys.boost", "Pad"));
        // Reset removes the stored entries and does not write the defaults in their place, so no
        // slot's key may remain.
        Assert.DoesNotContain(KeyBindings.Slots, s => page.Engine.Store.HasKey(s.StoredKey));
        page.BackToDriving();
        page.Tap(Key.W);
        page.Input.SetKey(Key.W, true);
        page.Step();
        Assert.True(HudButton(page.Engine, "Gas").pressing);
    }

    /// <summary>
    /// The counterpart to the damaged entries below: a valid stored key must reach both the chip
    /// and the HUD button without a rebinding in this run.
    /// </summary>
    [Fact]
    public void A_stored_binding_is_read_at_start_and_drives_the_truck()
    {
        using var page = Page.InLevel((StoredKeys.Binding("throttleKeys", 0), (int)Key.K));
        Assert.Equal("K", page.ChipText("keys.throttle", "Key0"));
        page.BackToDriving();
        page.Input.SetKey(Key.K, true);
        page.Step(2);
        Assert.True(HudButton(page.Engine, "Gas").pressing);
        // The line that a rejected set writes must be missing, so K was accepted as it was stored.
        Assert.False(page.Engine.Log.Contains("stored key bindings are damaged"));
    }

    /// <summary>
    /// Each case is a whole set of stored entries with something wrong in it: a value that no input
    /// has, None, Escape, or an input held twice. S for the throttle clashes with the brake's
    /// default although only one entry is stored. In the last case K for the boost would do by
    /// itself, but it falls with the clashing axis beside it.
    /// </summary>
    public static TheoryData<(string Key, int Value)[]> DamagedEntries => new()
    {
        new[] { ("BindthrottleKeys0", 999) },
        new[] { ("BindthrottleKeys0", (int)Key.None) },
        new[] { ("BindthrottleKeys0", (int)Key.S) },
        new[] { ("BindthrottleKeys0", (int)Key.K), ("BindbrakeKeys1", (int)Key.K) },
        new[] { ("BindhandbrakeKeys0", (int)Key.Escape) },
        new[] { ("BindsearchPad", 99) },
        new[] { ("BindthrottleAxis", (int)PadAxis.LeftTrigger), ("BindboostKeys0", (int)Key.K) },
    };

    /// <summary>
    /// One bad entry sends every slot back to its default, not just the slot it belongs to. The
    /// entries themselves stay in the store untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_stored_entry_falls_back_to_the_defaults_with_one_log_line_and_keeps_the_entries((string Key, int Value)[] stored)
    {
        using var engine = StageDrive.Install();
        foreach (var (key, value) in stored) engine.Store.SetInt(key, value);

        var keys = KeyBindings.Of(engine);

        Assert.Equal(KeyBindings.Slots.Select(s => s.Default), Enumerable.Range(0, KeyBindings.Slots.Count).Select(keys.Value));
        // Single holds for the cases with two entries as well: the set is reported once, not entry
        // by entry.
        Assert.Single(engine.Log.Recent, l => l.Contains("controls: the stored key bindings are damaged", StringComparison.Ordinal));
        foreach (var (key, value) in stored) Assert.Equal(value, engine.Store.GetInt(key));
        var hud = new DesktopControlBindings();
        // ApplyTo hands the values to the HUD's own key arrays, so this checks that the fallback
        // also reaches what the game reads.
        keys.ApplyTo(hud);
        Assert.Equal([Key.W, Key.Up], hud.throttleKeys);
    }

    /// <summary>
    /// Brake and power may hold the same axis, unlike the pairs in DamagedEntries. Both are moved
    /// to the right stick, and neither may be turned down as a duplicate of the other.
    /// </summary>
    [Fact]
    public void The_shared_left_trigger_stays_shared_and_a_stored_move_of_both_is_kept()
    {
        using var engine = StageDrive.Install();
        engine.Store.SetInt("BindbrakeAxis", (int)PadAxis.RightY);
        engine.Store.SetInt("BindpowerAxis", (int)PadAxis.RightY);
        var keys = KeyBindings.Of(engine);
        Assert.Equal((int)PadAxis.RightY, keys.Value(KeyBindings.IndexOf("brakeAxis")));
        Assert.Equal((int)PadAxis.RightY, keys.Value(KeyBindings.IndexOf("powerAxis")));
        Assert.False(engine.Log.Contains("damaged"));
    }

    /// <summary>
    /// Each case makes a faulty copy of the shipped layout and gives a piece of the message that
    /// Fault must return. Adding a second row with 'throttleKeys[0]', for instance, must be
    /// reported as "on two rows".
    /// </summary>
    public static TheoryData<string, Func<KeyBindingsLayout, KeyBindingsLayout>, string> BrokenLayouts => new()
    {
        { "a binding on no row", l => With(l, rows: l.rows.Where(r => r.label != "keys.powerDown").ToArray()), "'powerDownKeys[0]' is on no row" },
        { "a binding on two rows", l => With(l, rows: [.. l.rows, new BindingRow { label = "x", keys = ["throttleKeys[0]"] }]), "'throttleKeys[0]' is on two rows" },
        { "a name the bindings lack", l => With(l, rows: [.. l.rows, new BindingRow { label = "x", pad = "hornPad" }]), "'hornPad' is no binding" },
        { "a key in the gamepad column", l => With(l, rows: [.. l.rows, new BindingRow { label = "x", pad = "throttleKeys[0]" }]), "wrong column" },
        { "a reserved default key", l => With(l, reserved: [.. l.reserved, new ReservedKey { key = Key.W, use = "x" }]), "W is the default of 'throttleKeys[0]'" },
    };

    /// <summary>
    /// Builds a new layout and keeps the shipped array wherever an argument is null, so the loaded
    /// asset is never altered and each case has one fault only.
    /// </summary>
    private static KeyBindingsLayout With(KeyBindingsLayout shipped, BindingRow[]? rows = null, ReservedKey[]? reserved = null) =>
        new() { rows = rows ?? shipped.rows, reserved = reserved ?? shipped.reserved };

    /// <summary>
    /// Fault returns null for a sound layout and a message otherwise. The shipped layout must pass
    /// first, or the fault found in the copy might not come from the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void The_shipped_page_lists_every_binding_and_a_broken_list_is_refused_naming_the_fault(string broken, Func<KeyBindingsLayout, KeyBindingsLayout> breakIt, string fault)
    {
        using var engine = StageDrive.Install();
        var shipped = engine.Assets.Load<KeyBindingsLayout>(KeyBindings.LayoutPath);
        Assert.NotNull(shipped);
        Assert.Null(shipped!.Fault());
        // If no fault is found, the text after ?? takes its place; it lacks the expected words, so
        // the test fails and names the case.
        Assert.Contains(fault, breakIt(shipped).Fault() ?? $"{broken}: no fault");
    }

    /// <summary>
    /// Collects every text key the page can ask for and compares them with the language's table,
    /// then asks for the name of every input that can be bound.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("Turkish")]
    public void Every_text_the_controls_page_and_card_can_show_is_in_the_string_table(string language)
    {
        using var engine = StageDrive.Install();
        var languages = engine.Assets.Load<LanguageList>(Strings.LanguagesPath)!.languages;
        // The language is stored as its index in the list, and must be set before Strings.Of is
        // called below.
        engine.Store.SetInt(StoredKeys.Lang, Array.FindIndex(languages, l => l.name == language));
        var table = engine.Assets.Load<StringTable>("strings/" + language)!.texts.Select(t => t.key).ToHashSet();
        var layout = engine.Assets.Load<KeyBindingsLayout>(KeyBindings.LayoutPath)!;
        var page = Mirehaul.Platform.Scenes.Files.PrefabLibrary.Instantiate(engine, "ControlsPage");
        // The keys come from four places: the row labels, the uses of reserved keys, the texts in
        // the prefab, hidden ones included, and the messages listed here by hand. A new message
        // needs adding to that list to be checked.
        var needed = layout.rows.Select(r => r.label)
            .Concat(layout.reserved.Select(r => r.use))
            .Concat(page.GetComponentsInChildren<TextKey>(includeInactive: true).Select(k => k.key))
            .Concat(["keys.open", "keys.pressKey", "keys.pressPad", "keys.taken", "keys.resetDone", "keys.waiting"]);
        Assert.All(needed, key => Assert.Contains(key, table));

        // Every input a binding can take has a name in the language, not just the defaults.
        var strings = Strings.Of(engine);
        // Guards the checks below: had the choice not been taken up, the names would be tested in
        // another language.
        Assert.Equal(language, strings.Language);
        var names = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => KeyBindings.NameOf(BindingKind.Key, (int)k, strings))
            .Concat(Enum.GetValues<PadButton>().Select(b => KeyBindings.NameOf(BindingKind.PadButton, (int)b, strings)))
            .Concat(Enum.GetValues<PadAxis>().Select(a => KeyBindings.NameOf(BindingKind.PadAxis, (int)a, strings)));
        Assert.All(names, name => Assert.False(string.IsNullOrEmpty(name)));
        // A missing text leaves a line in the log, so a name that is not empty is no proof by
        // itself. On failure the recent lines are shown.
        Assert.False(engine.Log.Contains("strings: no text"), string.Join("\n", engine.Log.Recent));
    }
}
