/*
 * Pins down how Curve stores keys, derives automatic tangents and interpolates between keys with
 * cubic Hermite segments. Most tests start from the three-key Hill and compare against values
 * worked out by hand; others build small curves for straight lines, explicit tangents and refused
 * input. Tangents are checked directly as well as through Evaluate, since they decide the shape
 * between keys.
 */
using Mirehaul.Platform.Mathematics;

namespace Mirehaul.Tests.Mathematics;

public class CurveTests
{
    /// <summary>
    /// Peak of 5 at time 2, between 1 at time 0 and 2 at time 4. The keys go in out of order on
    /// purpose, so tests using it also rely on AddKey sorting.
    /// </summary>
    private static Curve Hill()
    {
        var c = new Curve();
        c.AddKey(2f, 5f);
        c.AddKey(0f, 1f);
        c.AddKey(4f, 2f);
        return c;
    }

    [Fact]
    public void AnEmptyCurveIsZeroAndASingleKeyIsItsValueEverywhere()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        var one = new Curve();
        one.AddKey(1f, 7f);
        foreach (float t in new[] { -10f, 1f, 1.5f, 99f }) Assert.Equal(7f, one.Evaluate(t));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 5f)]
    [InlineData(4f, 2f)]
    [InlineData(-3f, 1f)]
    [InlineData(-0.001f, 1f)]
    [InlineData(4.001f, 2f)]
    [InlineData(100f, 2f)]
    public void KeysAreHitExactlyAndTheEndsClamp(float time, float expected) => Assert.Equal(expected, Hill().Evaluate(time));

    [Fact]
    public void KeysAddedOutOfOrderAreSortedAndASameTimeKeyReplaces()
    {
        var c = Hill();
        Assert.Equal(new[] { 0f, 2f, 4f }, c.Keys.Select(k => k.Time));
        // AddKey returns the key's index in time order; the key at time 2 is overwritten in place,
        // so the count stays at three.
        Assert.Equal(1, c.AddKey(2f, 6f));
        Assert.Equal(3, c.Keys.Count);
        Assert.Equal(6f, c.Evaluate(2f));
    }

    [Fact]
    public void AutoTangentsAreFlatAtAPeakAndFollowTheNeighboursOtherwise()
    {
        var c = Hill();
        // The slope between the neighbours would be (2 - 1) / 4 = 0.25, but a key higher than both
        // gets a flat tangent so the curve cannot rise past it.
        Assert.Equal(0f, c.Keys[1].InTangent);
        Assert.Equal(0f, c.Keys[1].OutTangent);
        Assert.Equal(2f, c.Keys[0].OutTangent);   // (5 - 1) / 2
        Assert.Equal(-1.5f, c.Keys[2].InTangent); // (2 - 5) / 2

        var rising = new Curve();
        rising.AddKey(0f, 0f);
        rising.AddKey(1f, 1f);
        rising.AddKey(3f, 5f);
        // An inner key that is no peak takes the slope between its neighbours: (5 - 0) / (3 - 0).
        Assert.Equal(5f / 3f, rising.Keys[1].OutTangent, 5);
    }

    [Fact]
    public void BetweenKeysTheCurveIsSmoothAndDoesNotBulgePastAPeak()
    {
        var c = Hill();
        float previous = c.Evaluate(0f);
        float previousSlope = float.NaN;
        for (float t = 0.01f; t <= 4f; t += 0.01f)
        {
            float v = c.Evaluate(t);
            Assert.InRange(v, 1f, 5f);
            float slope = (v - previous) / 0.01f;
            // The slope may change only a little per 0.01 step, including across the key at time
            // 2. On Hill the steepest change is about 0.04, so 0.1 leaves room for rounding.
            if (!float.IsNaN(previousSlope)) Assert.True(MathF.Abs(slope - previousSlope) < 0.1f, $"kink at {t}");
            previous = v;
            previousSlope = slope;
        }
        // Hermite midpoint: (1 + 5) / 2 plus 2 * (2 - 0) / 8 gives 3.5.
        Assert.True(c.Evaluate(1f) > 3f, "a smooth rise lies above the straight line's midpoint");
    }

    [Fact]
    public void TwoAutoKeysMakeAStraightLine()
    {
        var c = Curve.Linear(1f, 10f, 3f, 20f);
        Assert.Equal(12.5f, c.Evaluate(1.5f), 4);
        Assert.Equal(15f, c.Evaluate(2f), 4);
    }

    [Fact]
    public void ExplicitTangentsAreUsedAsGiven()
    {
        var flat = new Curve(new[] { new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 0f, 0f) });
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 5); // smoothstep

        var steep = new Curve(new[] { new CurveKey(0f, 0f, 0f, 4f), new CurveKey(1f, 1f, 4f, 0f) });
        // Smoothstep's 0.15625 plus 4 * 0.140625 - 4 * 0.046875 from the tangents gives 0.53125.
        Assert.True(steep.Evaluate(0.25f) > 0.5f);
        Assert.Equal(4f, steep.Keys[0].OutTangent);
    }

    [Fact]
    public void RemovingAKeyRecomputesTheAutoTangentsAround()
    {
        var c = Hill();
        c.RemoveKey(1);
        // The first key's only neighbour is now (4, 2), so its slope drops from 2 to (2 - 1) / 4.
        Assert.Equal(0.25f, c.Keys[0].OutTangent);
        Assert.Equal(1.5f, c.Evaluate(2f), 4);
    }

    [Fact]
    public void ANonFiniteKeyTimeIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Curve().AddKey(float.NaN, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Curve().AddKey(new CurveKey(float.PositiveInfinity, 1f, 0f, 0f)));
    }
}
