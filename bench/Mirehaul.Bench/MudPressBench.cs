using System.Numerics;
using Mirehaul.Game.Terrain;
using Mirehaul.Tests.Terrain;

namespace Mirehaul.Bench;

/// <summary>One mud press on patches of growing size: the indexed press against a walk over every vertex.</summary>
internal static class MudPressBench
{
    public static int Run(string[] args)
    {
        foreach (int side in new[] { 32, 128, 256 })
        {
            int count = side * side;
            var toWorld = Matrix4x4.CreateTranslation(-side * 0.15f, 0f, -side * 0.15f);
            Matrix4x4.Invert(toWorld, out var toLocal);
            var fast = new MudSurface(Grid(side), toWorld);
            var direct = new DirectMudReference(Grid(side), toWorld);
            int press = 0, directPress = 0;
            var ours = Measure.Run(200, 4000, () => fast.ApplyMud(WheelAt(press++, side), Vector3.UnitZ, 0.55f, toWorld, toLocal));
            int directRuns = count > 20000 ? 200 : 1000;
            var walk = Measure.Run(20, directRuns, () => direct.ApplyMud(WheelAt(directPress++, side), Vector3.UnitZ, 0.55f, toWorld, toLocal));
            Console.WriteLine(FormattableString.Invariant(
                $"mud press, {count,6} vertices: ours median {ours.MedianMicroseconds,7:0.00} us ({ours.BytesPerRun:0} bytes), walk over every vertex median {walk.MedianMicroseconds,9:0.0} us, ratio {walk.MedianMicroseconds / ours.MedianMicroseconds:0}x"));
        }
        return 0;
    }

    private static Vector3[] Grid(int side)
    {
        var v = new Vector3[side * side];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
                v[z * side + x] = new Vector3(x * 0.3f, 0f, z * 0.3f);
        return v;
    }

    /// <summary>
    /// Wheels drive lanes over the same 9.6 m square in the middle of every patch, so each size
    /// sees the same mix of presses on fresh and on pressed mud.
    /// </summary>
    private static Vector3 WheelAt(int i, int side)
    {
        const float extent = 9.6f;
        float lane = (i / 50 % 7) / 7f * extent - extent * 0.5f;
        float along = i % 50 / 50f * extent - extent * 0.5f;
        return new Vector3(lane, 0.45f, along);
    }
}
