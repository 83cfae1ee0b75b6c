using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mirehaul.Platform.Physics;

/// <summary>
/// Room made once for Jitter's contact bookkeeping, so that a contact made in play (a chip
/// landing, the truck brushing a tree for the first time) or undone (a chip's body removed)
/// finds its records, pools and lists already grown instead of growing them in that frame.
/// </summary>
/// <remarks>
/// Jitter keeps what it grows: its pools and lists stay at their largest size. An empty world takes
/// <see cref="Contacts"/> made-up contacts on <see cref="Islands"/> bodies through two steps
/// (taken up, found without a point, given back), all by Jitter's own calls, and every body gets
/// room for <see cref="ContactsPerBody"/> contacts as it is made; <see cref="Shapes"/> shapes put
/// into the broad phase and taken out again leave room for the shapes that go in play. The
/// shipped levels hold at most a few dozen contacts at once, no body more than seven, and lose at
/// most a few dozen shapes (their chips).
/// </remarks>
internal static class ContactRoom
{
    internal const int Contacts = 512;
    internal const int Islands = 32;
    internal const int ContactsPerBody = 7;
    internal const int Shapes = 256;
    internal const int LinksPerBody = 4;

    /// <summary>Grows an empty world's contact pools (before its first body); leaves nothing of its own in it.</summary>
    internal static void Grow(World world)
    {
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var movers = new JBody[Islands];
        for (int i = 0; i < movers.Length; i++)
        {
            movers[i] = world.CreateRigidBody();
            movers[i].AffectedByGravity = false;
        }
        // Keys of no shape (shape ids count up from 1); they are all gone again below.
        for (int i = 0; i < Contacts; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - (ulong)i, ulong.MaxValue - Contacts, ground, movers[i % movers.Length], out _);
        // The first step takes the contacts up (its sorted and solved lists grow) and finds them
        // without a point; the second gives them back to the pool.
        world.Step(1f / 60f, false);
        world.Step(1f / 60f, false);
        // All of them put to sleep in one step: the list of islands going to sleep grows too.
        foreach (var m in movers) m.SetActivationState(false);
        world.Step(1f / 60f, false);
        foreach (var m in movers) world.Remove(m);
        // The broad phase's tree keeps the nodes of removed shapes for later ones: shapes put in
        // and taken out again give that list its room (a chip's shapes go back there).
        for (int i = 0; i < Shapes; i++) ground.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        world.Remove(ground);
        WarmDeepContact();
    }

    /// <summary>Room for a body's first contacts, made with the body (at a level's load).</summary>
    internal static void Reserve(JBody body) => ContactsOf(body).EnsureCapacity(ContactsPerBody);

    /// <summary>
    /// Room for the bodies a moving body may touch at once (Jitter links two moving bodies in
    /// contact: chips landing on each other, a chip on the truck); a static body has none.
    /// </summary>
    internal static void ReserveLinks(JBody body) => LinksOf(body).EnsureCapacity(LinksPerBody);

    /// <summary>
    /// The narrow phase's deep-contact solver makes its buffers on a thread's first deep contact;
    /// make them on this thread, the one that steps the world, before play.
    /// </summary>
    private static void WarmDeepContact()
    {
        var a = new SphereShape(0.5f);
        var b = new SphereShape(0.5f);
        Jitter2.Collision.NarrowPhase.Collision(a, b, JQuaternion.Identity, new JVector(0.1f, 0f, 0f),
            out _, out _, out _, out _);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> LinksOf(JBody body);
}
