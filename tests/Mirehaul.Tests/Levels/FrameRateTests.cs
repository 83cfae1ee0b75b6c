using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Platform.Hosting;
using Xunit.Abstractions;

namespace Mirehaul.Tests.Levels;

/// <summary>The same stage played by the bot in the headless host at a low, the usual and a high frame rate.</summary>
public class FrameRateTests(ITestOutputHelper output)
{
    private static readonly int[] FramesPerSecond = [20, 60, 144];

    /// <summary>
    /// What is still decided once a frame (the controls read and the wheels steered, the wheel
    /// widget's fixed return step, the bot's own choices) moves a 40 s stage by about a second at
    /// 20 or 144 frames a second; 5 % of the 60 fps time allows that. Torques held over the
    /// physics steps of a slow frame made the same stages 33-42 % slower or left them unfinished.
    /// </summary>
    private const double Tolerance = 0.05;

    [Theory]
    [InlineData(1, 3)] // through the mud pond, where the wheels used to spin backwards at 20 fps
    [InlineData(2, 6)] // the longest stage
    public void The_bot_finishes_the_stage_in_the_same_time_at_any_frame_rate(int level, int stage)
    {
        var results = FramesPerSecond.Select(fps => (fps, Play(level, stage, 1f / fps, 120f))).ToArray();
        foreach (var (fps, (state, seconds)) in results) output.WriteLine($"level {level} stage {stage} at {fps} fps: {state} after {seconds:F2} s");
        foreach (var (fps, (state, seconds)) in results) Assert.True(state == StageStatus.Passed, $"{fps} fps: {state} after {seconds:F1} s");
        double usual = results.Single(r => r.fps == 60).Item2.Seconds;
        foreach (var (fps, (_, seconds)) in results)
            Assert.True(Math.Abs(seconds - usual) <= Tolerance * usual, $"{fps} fps: {seconds:F2} s against {usual:F2} s at 60 fps");
    }

    /// <summary>Plays the stage with the bot in frames of the given duration until it is decided or the time is up.</summary>
    private static (string State, double Seconds) Play(int level, int stage, float frame, float limitSeconds)
    {
        using var engine = StageDrive.Load(level, stage);
        engine.CreateObject("Bot").AddComponent<StageBot>();
        var controller = engine.Find("Canvas")!.GetComponent<GameEngine>();
        var host = new HeadlessHost(engine, frame);
        host.BeforeFrame += e =>
        {
            if (StageStatus.Of(e, controller) is StageStatus.Passed or StageStatus.Failed) e.Quit();
        };
        host.Run(new RunLimits(null, limitSeconds));
        Assert.Equal(0, engine.FaultCount);
        return (StageStatus.Of(engine, controller), engine.Time.Time);
    }
}
