using Mirehaul.Platform.Input;

namespace Mirehaul.Tests.Input;

public sealed class InputLatchTests
{
    /// <summary>What components read of one key in each of the frames after a poll.</summary>
    private static List<string> Frames(InputState input, int frames)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            seen.Add((input.KeyDown(Key.Q) ? "down " : "") + (input.KeyHeld(Key.Q) ? "held " : "") + (input.KeyUp(Key.Q) ? "up" : "").Trim());
            input.EndFrame();
        }
        return seen.Select(s => s.Trim()).ToList();
    }

    [Theory]
    // Tapped and let go between two polls: pressed and released in that frame, never held.
    [InlineData(false, false, 1, new[] { "down up", "" })]
    // Two taps before one poll: one a frame, none lost.
    [InlineData(false, false, 2, new[] { "down up", "down up", "" })]
    // Tapped twice and held the second time.
    [InlineData(false, true, 2, new[] { "down held up", "down held", "held" })]
    // Held at the last poll, let go and pressed again: released and pressed, still held.
    [InlineData(true, true, 1, new[] { "down held up", "held" })]
    // Plain holding and letting go, with no queued press.
    [InlineData(true, false, 0, new[] { "up", "" })]
    public void Every_press_between_two_polls_counts_once(bool heldBefore, bool downNow, int presses, string[] expected)
    {
        var input = new InputState();
        if (heldBefore)
        {
            input.SetKey(Key.Q, true);
            input.EndFrame();
        }
        input.SetKeySampled(Key.Q, downNow, presses);
        Assert.Equal(expected, Frames(input, expected.Length));
    }
}
