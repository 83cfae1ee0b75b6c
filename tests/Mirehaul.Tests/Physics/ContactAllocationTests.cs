using System.Numerics;
using Mirehaul.Platform.Physics;

namespace Mirehaul.Tests.Physics;

public class ContactAllocationTests
{
    /// <summary>
    /// Boxes fall onto the ground, side by side or onto each other, come to rest and are
    /// destroyed, and then a second wave does the same in the same world: the second wave's steps
    /// and removal allocate nothing (a body comes with room for its contacts, and the world's pools
    /// keep what the first wave grew).
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)] // five apart: five islands of one
    [InlineData(3, true)] // a stack of three: one island, the middle box touching two
    public void A_second_wave_of_bodies_that_land_touch_and_go_allocates_nothing(int boxes, bool stacked)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        long used = 0;
        for (int wave = 0; wave < 2; wave++)
        {
            var bodies = new RigidBody[boxes];
            for (int i = 0; i < boxes; i++)
            {
                var at = stacked ? new Vector3(0f, 0.6f + 0.55f * i, 0f) : new Vector3(2f * i, 1f, 0f);
                bodies[i] = f.Box($"box {i}", at, size: new Vector3(0.5f));
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Run(4f);
            long landed = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < boxes; i++)
            {
                float rest = 0.25f + (stacked ? 0.5f * i : 0f);
                Assert.InRange(bodies[i].Position.Y, rest - 0.08f, rest + 0.08f);
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in bodies) f.Engine.Destroy(b.Object);
            f.Run(0.5f);
            used = landed + GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, used);
        Assert.Equal(0, f.Engine.FaultCount);
    }
}
