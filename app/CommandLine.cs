/*
 * Turns the argument list into one object of typed options, and refuses a bad command line with a
 * FormatException whose message names the option. Parse walks the arguments once from left to
 * right; its local functions take an option's value by moving the shared index on, then convert it
 * and check its range. Rules between options are tested after the walk, so options may come in any
 * order, and a repeated one keeps its last value. Numbers are read with the invariant culture, so
 * "0.5" means the same on every machine. Names of files, scenes and languages are kept as typed,
 * without looking whether they exist.
 */
using System.Globalization;
using Mirehaul.Platform.Hosting;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.App;

/// <summary>The options of the game's command line.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Printed on request and after every refused command line. The limits and defaults in it are
    /// typed by hand, so a change to ShortestFrame, LongestFrame, AtFrame's default or the smallest
    /// window has to be repeated here.
    /// </summary>
    public const string Usage = """
        usage: Mirehaul [options]
          --headless             run without a window, sound or real input (fixed 1/60 s frames, see --frame-time)
          --frame-time S         with --headless: each frame lasts S seconds, 1/144 to 1/20 (a number or 1/N)
          --frames N             stop after N frames
          --seconds T            stop after T seconds of game time
          --data DIR             keep the save file and the log in DIR (default: the user's data folder)
          --dev                  developer shortcuts and extra log lines
          --scene NAME|INDEX     start in this scene instead of the start-up scene
          --level N --stage S    start level N at stage S (through the loading scene)
          --bot                  let the scripted driver play (headless: until the stage is decided)
          --plays N              with --bot --headless: play the stage N times in one process, restarting it
                                 as the result panel does, and print each play's speed against the first's
          --input FILE           replay timed control actions from a JSON-lines file
          --telemetry FILE       write the truck's and level's state as JSON lines every 0.1 s
          --screenshot FILE      save a PNG of the frame given by --at-frame or --at-time, then exit
          --at-frame N           the frame for --screenshot (default 60)
          --at-time T            instead: the first frame once T seconds of game time have passed
          --bench-frames N       print the median and 95th-percentile frame time over N frames, then exit
          --floor MS             with --bench-frames: also print the median as a multiple of MS, the
                                 window's clear-and-swap floor (bench -- draw-floor)
          --window WxH           open the window at this size (default 1280x720, at least 320x180)
          --bench-resize WxH|full
                                 with --bench-frames: resize the window (or go full screen) during the
                                 warm-up, so the timed frames follow the change
          --quality N            graphics quality 0 (fastest) to 3 (best), kept as the options menu keeps it
          --language NAME        the game's language (English, Turkish), kept as the options menu keeps it
          --help                 show this text
        exit codes: 0 clean run (with --bot: the stage was passed), 1 a fault stopped the run or the
          telemetry file stopped taking writes, 2 bad command line or unusable file (a scene, level or
          stage that cannot be played included), 3 no display available, 4 with --bot: the stage was failed
        """;

    /// <summary>A window size "WxH" of at least the smallest window, or "full" where the full screen is allowed.</summary>
    private static WindowSize Size(string option, string v, bool allowFull)
    {
        // The word must match exactly. Where it is not allowed it falls through to the size test,
        // finds no 'x' and is refused like any other bad size.
        if (allowFull && v == "full") return WindowSize.Screen;
        // "1280x720" splits at index 4 into 1280 and 720. An index of -1 (no 'x') or 0 (no width)
        // fails the test below. NumberStyles.None takes digits only, so signs, spaces and a second
        // 'x' are refused too.
        int x = v.IndexOf('x');
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= WindowSize.MinWidth && h >= WindowSize.MinHeight && w <= MaxWindowSide && h <= MaxWindowSide)
            return new WindowSize(w, h);
        throw new FormatException($"{option} needs a size WIDTHxHEIGHT from {WindowSize.MinWidth}x{WindowSize.MinHeight} to {MaxWindowSide}x{MaxWindowSide}{(allowFull ? " or 'full'" : "")}, got '{v}'");
    }

    /// <summary>
    /// The largest accepted width or height, itself included; it applies to --window and
    /// --bench-resize alike.
    /// </summary>
    private const int MaxWindowSide = 16384;

    /// <summary>The headless host's frame durations, in seconds: from 144 down to 20 frames per second.</summary>
    public const double ShortestFrame = 1.0 / 144, LongestFrame = 1.0 / 20;

    public bool Headless { get; private set; }
    /// <summary>
    /// In the nullable options null means "not given". Parse relies on that for its rules between
    /// options, and the launcher for choosing its own defaults, such as 1/60 s here.
    /// </summary>
    public double? FrameTime { get; private set; }
    public long? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? DataDir { get; private set; }
    public bool Dev { get; private set; }
    public string? Scene { get; private set; }
    public int? Level { get; private set; }
    public int? Stage { get; private set; }
    public bool Bot { get; private set; }
    public int? Plays { get; private set; }
    public string? InputFile { get; private set; }
    public string? TelemetryFile { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Holds its default from the start, so the value alone cannot tell whether the option was
    /// typed.
    /// </summary>
    public long AtFrame { get; private set; } = 60;
    public double? AtTime { get; private set; }
    public int? BenchFrames { get; private set; }
    public double? FloorMs { get; private set; }
    public WindowSize? Window { get; private set; }
    public WindowSize? BenchResize { get; private set; }
    public int? Quality { get; private set; }
    public string? Language { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for a bad one.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        // Needed because an explicit "--at-frame 60" leaves AtFrame just as its default does, yet
        // must still clash with --at-time.
        bool atFrameGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the argument taken here is not read again as an
            // option. It takes the next argument whatever it looks like: "--data --dev" names a
            // folder "--dev".
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            long Long(long min, long max = long.MaxValue)
            {
                var v = Value();
                // Text that is no whole number and a number too big for a long both fail the parse
                // and get the same message as one out of range. A max left at long.MaxValue only
                // selects the wording without an upper limit.
                if (!long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new FormatException(max == long.MaxValue
                        ? $"{a} needs a whole number of at least {min}, got '{v}'"
                        : $"{a} needs a whole number from {min} to {max}, got '{v}'");
                return n;
            }
            // The cast cannot overflow, because Long has already refused anything above
            // int.MaxValue.
            int Int(int min) => (int)Long(min, int.MaxValue);
            double GameSeconds()
            {
                var v = Value();
                double t = Number(v);
                // Written as a negated comparison because Number returns NaN for unreadable text,
                // and "t < 0" would let NaN through. Zero is accepted; infinity is refused.
                if (!(t >= 0) || double.IsInfinity(t)) throw new FormatException($"{a} needs a number of seconds, got '{v}'");
                return t;
            }
            // For options where an empty argument cannot be a usable path. --scene and --language
            // take their value through Value instead, so an empty one passes this stage.
            string Name(string what)
            {
                var v = Value();
                if (v.Length == 0) throw new FormatException($"{a} needs {what}, got an empty name");
                return v;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frame-time": c.FrameTime = FrameDuration(Value()); break;
                case "--frames": c.Frames = Long(0); break;
                case "--seconds": c.Seconds = GameSeconds(); break;
                case "--data": c.DataDir = Name("a folder"); break;
                case "--dev": c.Dev = true; break;
                case "--scene": c.Scene = Value(); break;
                case "--level": c.Level = Int(1); break;
                case "--stage": c.Stage = Int(0); break;
                case "--bot": c.Bot = true; break;
                case "--plays": c.Plays = Int(1); break;
                case "--input": c.InputFile = Name("a file"); break;
                case "--telemetry": c.TelemetryFile = Name("a file"); break;
                case "--screenshot": c.Screenshot = Name("a file"); break;
                case "--at-frame": c.AtFrame = Long(1); atFrameGiven = true; break;
                case "--at-time": c.AtTime = GameSeconds(); break;
                case "--bench-frames": c.BenchFrames = Int(1); break;
                case "--floor":
                {
                    var v = Value();
                    double ms = Number(v);
                    // The same negated form catches NaN, but zero is refused here as well, since
                    // the median is to be printed as a multiple of this number.
                    if (!(ms > 0) || double.IsInfinity(ms)) throw new FormatException($"--floor needs the floor's median in milliseconds, got '{v}'");
                    c.FloorMs = ms;
                    break;
                }
                case "--window": c.Window = Size(a, Value(), allowFull: false); break;
                case "--bench-resize": c.BenchResize = Size(a, Value(), allowFull: true); break;
                // The upper limit follows the list of levels, so adding a quality level widens the
                // accepted range without a change here; with four levels it is 0 to 3.
                case "--quality": c.Quality = (int)Long(0, QualitySettings.Levels.Count - 1); break;
                case "--language": c.Language = Value(); break;
                case "--help" or "-h": c.Help = true; break;
                default: throw new FormatException($"unknown option '{a}'");
            }
        }
        // From here on the options are judged together, which needs the whole command line read.
        // The first broken rule is the one reported.
        if (c.Stage != null && c.Level == null) throw new FormatException("--stage needs --level");
        if (c.Headless && c.Screenshot != null) throw new FormatException("--screenshot needs the window (leave out --headless)");
        if (c.Headless && c.BenchFrames != null) throw new FormatException("--bench-frames times the window's frames (leave out --headless)");
        if (atFrameGiven && c.AtTime != null) throw new FormatException("--at-frame and --at-time both say when to take the screenshot: give one");
        // Plays are counted and restarted by the RunEnder, which PlayOptions adds only for a
        // headless bot run, so without these options the number would have no effect.
        if (c.Plays != null && !(c.Bot && c.Headless && c.Level != null)) throw new FormatException("--plays needs --bot --headless and a --level to play");
        if (c.FloorMs != null && c.BenchFrames == null) throw new FormatException("--floor needs --bench-frames");
        if (c.BenchResize != null && c.BenchFrames == null) throw new FormatException("--bench-resize needs --bench-frames");
        if (c.Headless && c.Window != null) throw new FormatException("--window needs the window (leave out --headless)");
        if (c.FrameTime != null && !c.Headless) throw new FormatException("--frame-time needs --headless (the window's frames last as long as they take)");
        return c;
    }

    // A number of seconds or a fraction 1/N, so 1/144 need not be typed as a rounded decimal.
    private static double FrameDuration(string v)
    {
        // "1/60" becomes 1 divided by 60, about 0.01667. The part before the slash may be another
        // number: "2/100" gives 0.02. A zero divisor yields infinity or NaN and "1/60/2" an
        // unreadable divisor; the range test below refuses them all.
        int slash = v.IndexOf('/');
        double frame = slash < 0
            ? Number(v)
            : Number(v[..slash]) / Number(v[(slash + 1)..]);
        // The small tolerance lets a limit typed as a rounded decimal pass: 0.006944444444 lies
        // just under 1/144. The value is returned as typed, so it can be outside the limits by
        // that much.
        if (!(frame >= ShortestFrame - 1e-12 && frame <= LongestFrame + 1e-12))
            throw new FormatException($"--frame-time needs seconds from 1/144 to 1/20 (a number or 1/N), got '{v}'");
        return frame;
    }

    /// <summary>
    /// NaN stands for unreadable text, and every ordered comparison with it is false, so callers
    /// must test for the good range and negate. Exponents and signs are read, but no thousands
    /// separators: "1,5" is refused instead of becoming 15.
    /// </summary>
    private static double Number(string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : double.NaN;
}
