/*
 * Checks that calling a method by name follows the same rules through three entries: a message to
 * an object, an event binding and a routine start. Call hides the difference between the entries,
 * and What supplies the word each one uses in its log text. The two data methods combine every
 * entry with one shared list of cases, so a rule that one entry breaks shows up as failing rows of
 * that entry. CallTarget keeps the values that arrived, and the theories compare them with the
 * expected ones.
 */
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Core;

/// <summary>Messages, event bindings and routines started by name reach methods, convert arguments and report faults alike.</summary>
public sealed class NamedCallTests
{
    public enum Entry { Message, Event, Routine }

    public enum Gear { Park, Drive }

    /// <summary>Each method records what it was given; all return a timed sequence so routines reach them too.</summary>
    private sealed class CallTarget : Component
    {
        /// <summary>
        /// Values stand here as the method received them, after conversion and in the order of the
        /// calls.
        /// </summary>
        public readonly List<object?> Got = new();

        public IEnumerator<Wait> TakeFloat(float v) => Took(v);

        public IEnumerator<Wait> TakeInt(int v) => Took(v);

        public IEnumerator<Wait> TakeGear(Gear v) => Took(v);

        public IEnumerator<Wait> TakeString(string? v) => Took(v);

        public IEnumerator<Wait> TakeBool(bool v) => Took(v);

        /// <summary>
        /// Shares its name with the overload below; recording "none" shows which of the two was
        /// chosen.
        /// </summary>
        public IEnumerator<Wait> Pick() => Took("none");

        public IEnumerator<Wait> Pick(int v) => Took(v);

        /// <summary>
        /// This is not an iterator, so it throws at the call itself and not when a returned
        /// sequence is first advanced.
        /// </summary>
        public IEnumerator<Wait> Fails(int v) => throw new InvalidOperationException("the gearbox jammed at " + v);

        /// <summary>
        /// Records the value before handing back the sequence. In an iterator body the Add would
        /// wait for the first MoveNext, and the record would depend on the caller advancing it.
        /// </summary>
        private IEnumerator<Wait> Took(object? v)
        {
            Got.Add(v);
            return Nothing();
        }

        private static IEnumerator<Wait> Nothing()
        {
            // Makes the method an iterator that ends at its first advance, so a routine started
            // with it has nothing to wait for.
            yield break;
        }
    }

    /// <summary>
    /// Passes the same name and unconverted argument through the chosen entry. Messages and events
    /// are aimed at the component's object, a routine at the component itself.
    /// </summary>
    private static void Call(Entry entry, CallTarget r, string method, object? argument)
    {
        switch (entry)
        {
            case Entry.Message:
                r.Object.SendMessage(method, argument);
                break;
            case Entry.Event:
                var ev = new GameEvent();
                ev.Bindings.Add(new EventBinding { Target = r.Object, Method = method, Argument = argument });
                ev.Invoke();
                break;
            case Entry.Routine:
                r.StartRoutine(method, argument);
                break;
        }
    }

    /// <summary>
    /// Fills the {0} of the expected fault texts, which differ between the entries in this word
    /// alone.
    /// </summary>
    private static string What(Entry entry) => entry switch
    {
        Entry.Message => "message",
        Entry.Event => "event",
        _ => "timed sequence",
    };

    public static TheoryData<Entry, string, object?, object?> Conversions()
    {
        var cases = new (string Method, object? Argument, object? Expected)[]
        {
            ("TakeFloat", 3, 3f),
            ("TakeFloat", 2.5, 2.5f),
            ("TakeFloat", "1.5", 1.5f),
            ("TakeInt", 2.6f, 3),
            ("TakeInt", 2.5f, 2), // halves to even
            ("TakeInt", "42", 42),
            ("TakeInt", true, 1),
            ("TakeGear", 1, Gear.Drive),
            ("TakeGear", "Drive", Gear.Drive),
            ("TakeString", 5, "5"),
            ("TakeString", 0.5f, "0.5"), // invariant culture
            ("TakeBool", "True", true),
            ("TakeBool", 0, false),
            ("TakeInt", null, 0), // no argument: the type's default
            ("TakeString", null, null),
            ("Pick", 7, 7), // with an argument the one-parameter method
            ("Pick", null, "none"), // without, the one without
        };
        var data = new TheoryData<Entry, string, object?, object?>();
        // Three entries times seventeen cases give 51 rows.
        foreach (var entry in Enum.GetValues<Entry>())
            foreach (var (method, argument, expected) in cases) data.Add(entry, method, argument, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Conversions))]
    public void An_argument_reaches_the_method_by_the_one_conversion_rule(Entry entry, string method, object? argument, object? expected)
    {
        using var w = new TestWorld();
        var r = w.Engine.CreateObject("r").AddComponent<CallTarget>();
        Call(entry, r, method, argument);
        Call(entry, r, method, argument); // the second call takes the kept method and the same rule
        // Both calls must deliver the same converted value: 2.6f for an int parameter is expected
        // as 3 and 3.
        Assert.Equal(new[] { expected, expected }, r.Got);
        Assert.Equal(0, w.Engine.FaultCount);
    }

    /// <summary>
    /// Each text is a part that the log must contain, with {0} standing for the entry's word. Texts
    /// without {0} pass through string.Format unchanged.
    /// </summary>
    public static TheoryData<Entry, string, object?, string> Faults()
    {
        var cases = new (string Method, object? Argument, string Says)[]
        {
            ("TakeInt", "abc", "ArgumentException in {0} 'TakeInt' of CallTarget on 'r': the argument 'abc' (String) cannot be passed as Int32"),
            ("TakeInt", 1e20, "the argument '1E+20' (Double) cannot be passed as Int32"),
            ("TakeGear", "Reverse", "the argument 'Reverse' (String) cannot be passed as Gear"),
            ("TakeGear", 1.5f, "cannot be passed as Gear"),
            ("TakeFloat", new object(), "the argument 'System.Object' (Object) cannot be passed as Single"),
            ("Fails", 3, "InvalidOperationException in {0} 'Fails' of CallTarget on 'r': the gearbox jammed at 3"),
        };
        var data = new TheoryData<Entry, string, object?, string>();
        foreach (var entry in Enum.GetValues<Entry>())
            foreach (var (method, argument, says) in cases) data.Add(entry, method, argument, says);
        return data;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_call_that_cannot_be_made_or_throws_is_one_reported_fault_and_the_caller_goes_on(Entry entry, string method, object? argument, string says)
    {
        using var w = new TestWorld();
        var r = w.Engine.CreateObject("r").AddComponent<CallTarget>();
        Call(entry, r, method, argument);
        // Nothing was recorded in either kind of case: a failed conversion does not reach the
        // method, and Fails throws without recording.
        Assert.Empty(r.Got);
        Assert.Equal(1, w.Engine.FaultCount);
        Assert.True(w.Engine.Log.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, What(entry))), string.Join("\n", w.Engine.Log.Recent));
        // A valid call through the same entry must still arrive after the fault.
        Call(entry, r, "TakeInt", 1);
        Assert.Equal(new object?[] { 1 }, r.Got);
    }
}
