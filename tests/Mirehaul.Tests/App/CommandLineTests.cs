/*
 * Pins down which command lines CommandLine.Parse accepts and how it refuses the rest. Accepted
 * lines are checked through the properties of the parsed result, refused ones through the text of
 * the FormatException. Most cases are written as one string that Split turns into arguments, which
 * keeps the tables readable. Some tests also check that the usage text mentions the option.
 */
using Mirehaul.App;

namespace Mirehaul.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// 0 and 3 are the two ends of the accepted range; the refusal table below holds their
    /// neighbours, -1 and 4.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("3", 3)]
    public void Quality_takes_a_level_of_the_quality_table(string value, int level)
    {
        Assert.Equal(level, CommandLine.Parse(["--level", "1", "--quality", value]).Quality);
    }

    /// <summary>
    /// 320x180 is the smallest size accepted. The word full carries no size, so it comes out as 0
    /// by 0 with the flag set.
    /// </summary>
    [Theory]
    [InlineData("--window 1920x1080", 1920, 1080, false)]
    [InlineData("--window 320x180", 320, 180, false)]
    [InlineData("--bench-frames 60 --bench-resize 1024x768", 1024, 768, false)]
    [InlineData("--bench-frames 60 --bench-resize full", 0, 0, true)]
    public void Window_sizes_are_width_by_height_and_the_bench_may_go_full_screen(string line, int width, int height, bool full)
    {
        // Split drops repeated spaces, so an empty argument must be written as '' and a value
        // containing a space cannot be expressed in these rows.
        var c = CommandLine.Parse(Split(line));
        // The property to check is picked by how the line begins, so a row for the window size has
        // to start with --window.
        var size = line.StartsWith("--window", StringComparison.Ordinal) ? c.Window : c.BenchResize;
        Assert.Equal(new Mirehaul.Platform.Hosting.WindowSize(width, height, full), size);
    }

    [Fact]
    public void Without_the_option_the_quality_is_left_alone()
    {
        // Null, not 0, marks an option that was not given, because 0 is a valid quality level.
        Assert.Null(CommandLine.Parse(["--scene", "Demo"]).Quality);
        Assert.Contains("--quality N", CommandLine.Usage);
    }

    /// <summary>
    /// The second value is a fragment of the message, so it may stop short of the full text.
    /// Several numbers sit right beside a limit: 2147483648 is one above the largest int, and 319
    /// and 179 are one below the smallest window. 4294967297 and 4294967296 would wrap to 1 and 0
    /// if cut to 32 bits, so they catch a narrowing read. NaN and Infinity are values a
    /// floating-point parser can return, so range checks must refuse them as well. Other rows use a
    /// valid option without the one it depends on, or with one it conflicts with.
    /// </summary>
    [Theory]
    [InlineData("--quality 4", "from 0 to 3")]
    [InlineData("--quality -1", "from 0 to 3")]
    [InlineData("--quality high", "whole number")]
    [InlineData("--level 4294967297 --bot", "--level needs a whole number from 1 to 2147483647")]
    [InlineData("--level 2147483648", "--level needs a whole number from 1 to 2147483647")]
    [InlineData("--level 0", "--level needs a whole number from 1")]
    [InlineData("--level 1 --stage 2147483648", "--stage needs a whole number from 0 to 2147483647")]
    [InlineData("--level 1 --stage -1", "--stage needs a whole number from 0")]
    [InlineData("--stage 1", "--stage needs --level")]
    [InlineData("--bench-frames 4294967296", "--bench-frames needs a whole number from 1 to 2147483647")]
    [InlineData("--frames -1", "--frames needs a whole number of at least 0")]
    [InlineData("--seconds NaN", "--seconds needs a number")]
    [InlineData("--at-time -0.5", "--at-time needs a number of seconds, got '-0.5'")]
    [InlineData("--at-time Infinity", "--at-time needs a number of seconds")]
    [InlineData("--screenshot a.png --at-frame 90 --at-time 4", "give one")]
    [InlineData("--data", "--data needs a value")]
    [InlineData("--data ''", "--data needs a folder, got an empty name")]
    [InlineData("--input ''", "--input needs a file, got an empty name")]
    [InlineData("--telemetry ''", "--telemetry needs a file, got an empty name")]
    [InlineData("--screenshot ''", "--screenshot needs a file, got an empty name")]
    [InlineData("--headless --frame-time 0.001", "--frame-time needs seconds from 1/144 to 1/20")]
    [InlineData("--headless --frame-time 1/10", "--frame-time needs seconds from 1/144 to 1/20")]
    [InlineData("--headless --frame-time 1/0", "--frame-time needs seconds")]
    [InlineData("--headless --frame-time fast", "--frame-time needs seconds")]
    [InlineData("--frame-time 1/60", "--frame-time needs --headless")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--headless --bench-frames 100", "--bench-frames times the window's frames")]
    [InlineData("--floor 5.6", "--floor needs --bench-frames")]
    [InlineData("--bench-frames 100 --floor 0", "--floor needs the floor's median in milliseconds")]
    [InlineData("--bench-frames 100 --floor -2", "--floor needs the floor's median in milliseconds")]
    [InlineData("--bench-frames 100 --floor fast", "--floor needs the floor's median in milliseconds")]
    [InlineData("--window 1920", "--window needs a size WIDTHxHEIGHT from 320x180")]
    [InlineData("--window 319x600", "--window needs a size WIDTHxHEIGHT from 320x180")]
    [InlineData("--window 1280x179", "--window needs a size")]
    [InlineData("--window -1280x720", "--window needs a size")]
    [InlineData("--window 1280x720x3", "--window needs a size")]
    [InlineData("--window 99999x720", "to 16384x16384")]
    [InlineData("--window full", "--window needs a size")]
    [InlineData("--headless --window 1024x768", "--window needs the window")]
    [InlineData("--bench-resize 1024x768", "--bench-resize needs --bench-frames")]
    [InlineData("--bench-frames 60 --bench-resize big", "--bench-resize needs a size WIDTHxHEIGHT from 320x180 to 16384x16384 or 'full'")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--levels 1", "unknown option '--levels'")]
    [InlineData("--headless --level 1 --bot --plays 0", "--plays needs a whole number from 1")]
    [InlineData("--headless --level 1 --plays 2", "--plays needs --bot --headless")]
    [InlineData("--level 1 --bot --plays 2", "--plays needs --bot --headless")]
    [InlineData("--headless --scene Menu --bot --plays 2", "--plays needs --bot --headless and a --level")]
    public void A_bad_command_line_is_refused_with_a_message_naming_the_option(string line, string message)
    {
        // Assert.Throws accepts exactly FormatException and no derived or other type, so an
        // overflow or argument exception escaping from the parser fails the row.
        var e = Assert.Throws<FormatException>(() => CommandLine.Parse(Split(line)));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// 1/20 and 1/144 are the ends of the allowed range and must be accepted themselves. A fraction
    /// is divided out, so 1/20 gives 0.05.
    /// </summary>
    [Theory]
    [InlineData("--headless --frame-time 1/20", 0.05)]
    [InlineData("--headless --frame-time 1/144", 1.0 / 144)]
    [InlineData("--headless --frame-time 0.025", 0.025)]
    [InlineData("--headless", null)]
    public void Frame_time_takes_seconds_or_a_fraction(string line, double? seconds)
    {
        var frame = CommandLine.Parse(Split(line)).FrameTime;
        // Compared to 12 decimal places, since a divided fraction need not match the expected
        // double bit for bit. Without the option the value must be null.
        if (seconds is double s) Assert.Equal(s, frame!.Value, 12);
        else Assert.Null(frame);
        Assert.Contains("--frame-time S", CommandLine.Usage);
    }

    /// <summary>
    /// Time 0 is a real moment and must stay distinct from null, which is what AtTime holds when
    /// the shot is aimed by frame number.
    /// </summary>
    [Theory]
    [InlineData("--screenshot a.png --at-time 4.5", 4.5)]
    [InlineData("--screenshot a.png --at-time 0", 0.0)]
    [InlineData("--screenshot a.png --at-frame 90", null)]
    public void A_screenshot_can_be_aimed_at_a_moment_of_game_time(string line, double? seconds)
    {
        Assert.Equal(seconds, CommandLine.Parse(Split(line)).AtTime);
        Assert.Contains("--at-time T", CommandLine.Usage);
    }

    /// <summary>
    /// The accepting side of the limit: 2147483647 must pass unchanged, while the refusal table
    /// rejects the number after it for both options.
    /// </summary>
    [Fact]
    public void The_largest_level_and_stage_numbers_are_read_as_given()
    {
        var c = CommandLine.Parse(["--level", "2147483647", "--stage", "2147483647"]);
        Assert.Equal(int.MaxValue, c.Level);
        Assert.Equal(int.MaxValue, c.Stage);
    }

    // Words split on spaces, '' standing for an empty argument.
    internal static string[] Split(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => w == "''" ? "" : w).ToArray();
}
