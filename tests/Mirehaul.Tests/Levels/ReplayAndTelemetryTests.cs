/*
 * Checks that an input script of JSON lines becomes timed control actions, and that the telemetry
 * writer turns a running engine into JSON lines. The parsing tests feed InputReplay.Parse from a
 * string or an endless reader, and look at the returned actions, the collected problems or the
 * thrown exception. The driving tests load level 1 at stage 0 through StageDrive, attach the
 * replay or the telemetry component, and only then run frames, since game time advances and
 * actions fire inside RunFrame. Telemetry goes to an in-memory stream that is decoded after the
 * frames have run, or to a stream that throws on writing.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Mirehaul.Game.Cameras;
using Mirehaul.Game.Flow;
using Mirehaul.Platform.Core;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Vehicle;

namespace Mirehaul.Tests.Levels;

public class ReplayAndTelemetryTests
{
    // The line as the README documents it: keys in this order, numbers rounded to these decimals.
    private const string Int = @"-?\d+", D1 = @"-?\d+(\.\d)?", D2 = @"-?\d+(\.\d{1,2})?", D3 = @"-?\d+(\.\d{1,3})?";
    /// <summary>
    /// The ^ and $ anchors make a missing, extra or reordered key fail the match. Doubled braces
    /// stand for one literal brace because the string is interpolated. Decimals are optional, so 3,
    /// 3.1 and 3.125 fit D3 while 3.1254 does not.
    /// </summary>
    private static readonly string LineWithTruck =
        $"^{{\"time\":{D3},\"scene\":{Int},\"stage\":{Int},\"state\":\"playing\",\"Money\":{Int},\"position\":\\[{D2},{D2},{D2}\\]," +
        $"\"speed\":{D2},\"engineRPM\":{Int},\"currentGear\":{Int},\"direction\":-?1,\"EngineHeat\":{D1},\"knob\":\"[PRND]\",\"drive\":\"(2x6|6x6)\",\"wheelsInMud\":[0-6]," +
        $"\"winch\":\"(free|attaching|hooked)\",\"winchPower\":{D2},\"markers\":{Int}}}$";

    /// <summary>
    /// Press and release carry the control's name in the JSON, while the other keys map to a fixed
    /// control name. Actions without a number are expected to have the value 0. The release case
    /// puts its key before the time, so key order must not matter.
    /// </summary>
    [Theory]
    [InlineData("{\"time\": 1.5, \"press\": \"Gas\"}", ControlActionKind.Press, "Gas", 0f)]
    [InlineData("{\"release\": \"Brake\", \"time\": 2}", ControlActionKind.Release, "Brake", 0f)]
    [InlineData("{\"time\": 0, \"knob\": 3}", ControlActionKind.Knob, "GearKnob", 3f)]
    [InlineData("{\"time\": 0.25, \"selector\": 1}", ControlActionKind.Selector, "TorqShift", 1f)]
    [InlineData("{\"time\": 4, \"steer\": -0.5}", ControlActionKind.Steer, "SteeringWheel", -0.5f)]
    [InlineData("{\"time\": 5, \"winch\": \"search\"}", ControlActionKind.Search, "WinchButton", 0f)]
    [InlineData("{\"time\": 6, \"hook\": 2}", ControlActionKind.Hook, "TreeMarker", 2f)]
    [InlineData("{\"time\": 7, \"power\": 0.75}", ControlActionKind.Power, "Power", 0.75f)]
    [InlineData("{\"time\": 8, \"camera\": \"next\"}", ControlActionKind.Camera, "CamButton", 0f)]
    public void A_line_reads_as_one_timed_action(string line, ControlActionKind kind, string control, float value)
    {
        var problems = new List<string>();
        var a = Assert.Single(InputReplay.Parse(new StringReader(line), problems));
        Assert.Empty(problems);
        Assert.Equal(kind, a.Kind);
        Assert.Equal(control, a.Control);
        Assert.Equal(value, a.Value);
    }

    /// <summary>
    /// Range cases sit just outside the limits, such as knob 4 against 0 to 3. The cut-off JSON
    /// case expects no wording beyond the line number.
    /// </summary>
    [Theory]
    [InlineData("{\"press\": \"Gas\"}", "\"time\"")]
    [InlineData("{\"time\": -1, \"press\": \"Gas\"}", "\"time\"")]
    [InlineData("{\"time\": 1}", "no action")]
    [InlineData("{\"time\": 1, \"press\": \"Gas\", \"knob\": 3}", "one action")]
    [InlineData("{\"time\": 1, \"knob\": 4}", "0 to 3")]
    [InlineData("{\"time\": 1, \"selector\": 0.5}", "0 to 1")]
    [InlineData("{\"time\": 1, \"steer\": 2}", "-1 to 1")]
    [InlineData("{\"time\": 1, \"press\": \"\"}", "non-empty")]
    [InlineData("{\"time\": 1, \"winch\": \"pull\"}", "\"search\"")]
    [InlineData("{\"time\": 1, \"hook\": -1}", "0 to 999")]
    [InlineData("{\"time\": 1, \"power\": 1.5}", "0 to 1")]
    [InlineData("{\"time\": 1, \"camera\": 3}", "\"next\"")]
    [InlineData("{\"time\": 1, \"jump\": true}", "unknown key \"jump\"")]
    [InlineData("{\"time\": 1, \"press\": ", "line 2")]
    [InlineData("[1, 2]", "expected an object")]
    public void A_bad_line_is_reported_with_its_number_and_the_good_ones_still_read(string bad, string expected)
    {
        var problems = new List<string>();
        var text = "// a comment\n" + bad + "\n\n{\"time\": 9, \"knob\": 0}\n";
        var actions = InputReplay.Parse(new StringReader(text), problems);
        var problem = Assert.Single(problems);
        Assert.StartsWith("line 2:", problem);
        Assert.Contains(expected, problem);
        Assert.Equal(9, Assert.Single(actions).Time);
    }

    /// <summary>
    /// Runs six seconds of game time: the knob goes to drive at 0.5 s, gas is held from 0.6 s, and
    /// at 3.0 s gas is released and the brake pressed, which leaves three seconds to come to rest.
    /// </summary>
    [Fact]
    public void Replayed_controls_drive_the_truck_and_the_telemetry_writes_a_line_every_tenth_of_a_second()
    {
        using var engine = StageDrive.Load(1, 0);
        var replay = engine.CreateObject("Replay").AddComponent<InputReplay>();
        replay.Load([
            new ControlAction(3.0, ControlActionKind.Release, "Gas", 0f), // out of order on purpose
            new ControlAction(0.5, ControlActionKind.Knob, "GearKnob", 3f),
            new ControlAction(0.6, ControlActionKind.Press, "Gas", 0f),
            new ControlAction(3.0, ControlActionKind.Press, "Brake", 0f),
        ]);
        var output = new MemoryStream();
        engine.CreateObject("Telemetry").AddComponent<TelemetryWriter>().Open(output);
        var truck = engine.FindWithTag("Player")!;
        var start = truck.Placement.Position;
        var car = truck.GetComponent<VLK_CarControllerV3>()!;
        float fastest = 0f;
        for (int i = 0; i < 6 * 60; i++)
        {
            engine.RunFrame(StageDrive.Frame);
            // The peak has to be taken during the run, because the truck is braked to near
            // standstill by the time the loop ends.
            fastest = MathF.Max(fastest, car.speed);
        }
        Assert.Equal(0, replay.Remaining);
        Assert.True(fastest > 5f, $"top speed {fastest} km/h");
        // Projecting the displacement on the final forward direction gives a signed distance, so a
        // truck that rolled backwards comes out negative and fails.
        float moved = Vector3.Dot(truck.Placement.Position - start, truck.Placement.Forward);
        Assert.True(moved > 2f, $"moved {moved} m forward, top speed {fastest} km/h");
        Assert.True(car.speed < 2f, $"still {car.speed} km/h after braking");

        var lines = System.Text.Encoding.UTF8.GetString(output.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 360 frames of 1/60 s make 6 s, or 60 lines at a tenth of a second; one more or less is
        // allowed for where the first and last lines fall.
        Assert.InRange(lines.Length, 59, 61);
        // A negative value marks that there is no earlier line yet, so the first one skips the
        // spacing check.
        double last = -1;
        foreach (var line in lines)
        {
            Assert.Matches(LineWithTruck, line);
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            double t = r.GetProperty("time").GetDouble();
            // A line can only be written on a frame, so it may come up to 1/60 s late: 0.1 + 0.017
            // is about 0.117, inside the upper limit. The lower limit leaves room for times
            // rounded to three decimals.
            if (last >= 0) Assert.InRange(t - last, 0.099, 0.12);
            last = t;
            Assert.Equal("playing", r.GetProperty("state").GetString());
            Assert.Equal(engine.Scenes.ActiveIndex, r.GetProperty("scene").GetInt32());
            Assert.Equal(0, r.GetProperty("stage").GetInt32());
            foreach (var key in new[] { "Money", "position", "speed", "engineRPM", "currentGear", "direction", "EngineHeat", "knob", "drive", "wheelsInMud", "winch", "winchPower", "markers" })
                Assert.True(r.TryGetProperty(key, out _), $"no {key} in {line}");
        }
        using var end = JsonDocument.Parse(lines[^1]);
        Assert.Equal("D", end.RootElement.GetProperty("knob").GetString());
        Assert.Equal("2x6", end.RootElement.GetProperty("drive").GetString());
        // The last line must be no older than one interval, which shows that writing went on to
        // the end of the run.
        Assert.InRange(engine.Time.Time - end.RootElement.GetProperty("time").GetDouble(), 0, 0.1);
    }

    /// <summary>
    /// With no scene loaded the scene and stage are -1 and the state is none. The whole output is
    /// compared, so the one frame must write exactly one line, ending in a newline, and 0.0125 must
    /// come out as 0.013.
    /// </summary>
    [Fact]
    public void Without_a_truck_a_line_holds_the_levels_keys_only()
    {
        using var engine = new Engine();
        engine.Store.SetInt(StoredKeys.Money, 250);
        var output = new MemoryStream();
        engine.CreateObject("Telemetry").AddComponent<TelemetryWriter>().Open(output);
        engine.RunFrame(0.0125f);
        Assert.Equal("{\"time\":0.013,\"scene\":-1,\"stage\":-1,\"state\":\"none\",\"Money\":250}\n", Encoding.UTF8.GetString(output.ToArray()));
    }

    [Fact]
    public void Writing_a_line_allocates_nothing()
    {
        using var engine = StageDrive.Load(1, 0);
        // A megabyte reserved up front keeps the stream from growing its buffer during the
        // measured frames, which would count as an allocation.
        var output = new MemoryStream(1 << 20);
        var telemetry = engine.CreateObject("Telemetry").AddComponent<TelemetryWriter>();
        telemetry.interval = 0f; // a line every frame
        telemetry.Open(output);
        // Two seconds of warm-up let first-use allocations happen before measuring starts.
        for (int i = 0; i < 120; i++) engine.RunFrame(StageDrive.Frame);
        // The runtime may allocate once while it recompiles a hot method, so the quietest of three windows counts.
        long quietest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // The counter covers this thread only, and the window spans whole frames, so an
            // allocation by the engine or the truck on this thread fails the test as well.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) engine.RunFrame(StageDrive.Frame);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        // Guards against passing because nothing was written: 120 warm-up frames plus three
        // windows of 60 make 300 lines, which must average more than 150 bytes.
        Assert.True(output.Length > 300 * 150, $"{output.Length} bytes written");
    }

    [Fact]
    public void A_stream_that_stops_taking_lines_is_reported_once_and_written_no_more()
    {
        using var engine = new Engine();
        var output = new RefusingStream();
        var telemetry = engine.CreateObject("Telemetry").AddComponent<TelemetryWriter>();
        int lost = 0;
        telemetry.LostOutput += () => lost++;
        telemetry.Open(output);
        // Two seconds leave time for many more lines after the first refusal, so a writer that
        // kept trying would push Writes above 1.
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(1, output.Writes);
        Assert.Equal(1, lost);
        Assert.True(telemetry.Lost);
        // The exception must be handled by the writer and not surface as an engine fault; its
        // message still reaches the log.
        Assert.Equal(0, engine.FaultCount);
        Assert.Single(engine.Log.Recent, l => l.StartsWith("error: the telemetry file stopped taking lines (disk full)", StringComparison.Ordinal));
    }

    private sealed class RefusingStream : MemoryStream
    {
        public int Writes { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Counted before throwing, so Writes is the number of attempts.
            Writes++;
            throw new IOException("disk full");
        }
    }

    [Theory]
    [InlineData(InputReplay.MaxLineLength, false)]
    [InlineData(InputReplay.MaxLineLength + 1, true)]
    public void A_line_past_the_cap_refuses_the_whole_file(int length, bool refused)
    {
        string text = "{\"time\": 1, \"knob\": 3}\n" + new string(' ', length - 2) + "{}\n{\"time\": 2, \"knob\": 0}\n";
        var problems = new List<string>();
        if (refused)
        {
            var e = Assert.Throws<InvalidDataException>(() => InputReplay.Parse(new StringReader(text), problems));
            Assert.Equal($"line 2 is longer than {InputReplay.MaxLineLength} characters", e.Message);
        }
        else
        {
            Assert.Equal(2, InputReplay.Parse(new StringReader(text), problems).Count);
            Assert.StartsWith("line 2:", Assert.Single(problems));
        }
    }

    [Theory]
    [InlineData("")]       // /dev/zero: one endless line
    [InlineData("// x\n")] // endless short lines
    public void An_endless_input_is_refused_at_the_cap_without_reading_on(string pattern)
    {
        var source = new EndlessReader(pattern);
        var e = Assert.Throws<InvalidDataException>(() => InputReplay.Parse(source, new List<string>()));
        // The empty pattern never ends its line, so the line cap stops it. The five-character
        // comment lines stay far below that cap and run into the file cap instead.
        Assert.Contains(pattern.Length == 0 ? "longer than" : "more than 16 MB", e.Message);
        // One character past the file cap may be taken, as that is what reveals the input is too
        // long.
        Assert.InRange(source.Taken, 1, InputReplay.MaxFileLength + 1L);
    }

    /// <summary>Repeats a pattern for ever (NUL characters for an empty one), counting what was read.</summary>
    private sealed class EndlessReader(string pattern) : TextReader
    {
        public long Taken { get; private set; }

        public override int Read()
        {
            // Far past any cap: a reader that got here would read for ever.
            if (Taken > 4L * InputReplay.MaxFileLength) throw new InvalidOperationException("read on past every cap");
            // The count doubles as the position in the pattern: with five characters, a count of 7
            // gives index 2.
            int c = pattern.Length == 0 ? 0 : pattern[(int)(Taken % pattern.Length)];
            Taken++;
            return c;
        }

        /// <summary>
        /// Returns what the next Read would, without raising the count, so Taken holds only
        /// consumed characters.
        /// </summary>
        public override int Peek() => pattern.Length == 0 ? 0 : pattern[(int)(Taken % pattern.Length)];
    }

    [Fact]
    public void Steer_in_an_input_file_holds_the_wheel_where_it_says_also_back_at_the_centre()
    {
        using var engine = StageDrive.Load(1, 0);
        var problems = new List<string>();
        var actions = InputReplay.Parse(new StringReader("""
            {"time": 1, "steer": 0.4}
            {"time": 2, "steer": 0}
            {"time": 3, "steer": -0.5}
            {"time": 4, "steer": 0}
            {"time": 5, "steer": 1}
            """), problems);
        Assert.Empty(problems);
        engine.CreateObject("Replay").AddComponent<InputReplay>().Load(actions);
        var car = engine.FindWithTag("Player")!.GetComponent<VLK_CarControllerV3>()!;
        var seen = new List<float>();
        // Read late in each second, once the wheel has settled.
        for (int second = 1; second <= 5; second++)
        {
            while (engine.Time.Time < second + 0.9) engine.RunFrame(StageDrive.Frame);
            // Rounding to two decimals hides the small remainder left while the wheel settles, so
            // exact comparison with the scripted values works.
            seen.Add(MathF.Round(car.steerInput, 2));
        }
        Assert.Equal(new[] { 0.4f, 0f, -0.5f, 0f, 1f }, seen);
    }

    [Fact]
    public void Camera_taps_in_an_input_file_step_the_shipped_levels_views_to_the_drivers_eyes_and_back()
    {
        using var engine = StageDrive.Load(1, 0);
        var problems = new List<string>();
        var actions = InputReplay.Parse(new StringReader("""
            {"time": 1, "camera": "next"}
            {"time": 2, "camera": "next"}
            {"time": 3, "camera": "next"}
            """), problems);
        Assert.Empty(problems);
        engine.CreateObject("Replay").AddComponent<InputReplay>().Load(actions);
        var camer = engine.Find("Canvas")!.GetComponent<Camer>()!;
        var seen = new List<int>();
        for (int second = 1; second <= 3; second++)
        {
            while (engine.Time.Time < second + 0.5) engine.RunFrame(StageDrive.Frame);
            // Sampled halfway between taps, so each entry reflects one more tap than the last; the
            // third wraps round to view 0.
            seen.Add(camer.lastState);
        }
        Assert.Equal(new[] { 1, Camer.DriverView, 0 }, seen);
    }
}
