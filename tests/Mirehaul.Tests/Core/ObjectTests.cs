/*
 * Covers scene objects and their placements: copying a tree, finding objects by name, tag or path,
 * sending messages and converting between local and world space. Each test builds a small tree in
 * a world of its own, handing a parent's placement to CreateObject, and checks the results without
 * running a frame. Link is the component they attach: its fields give a copy several kinds of
 * references to sort out, and its Hit method receives the messages.
 */
using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Tests.Core;

public class ObjectTests
{
    private sealed class Link : Component
    {
        /// <summary>
        /// Single references, an array, a list and a plain number each need their own handling when
        /// the component is copied.
        /// </summary>
        public SceneObject? Target;
        public Link? Partner;
        public Placement[] Points = Array.Empty<Placement>();
        public List<SceneObject> Others = new();
        public float Tuning;
        public int HitCount;

        public void Hit(int amount) => HitCount += amount;
    }

    [Fact]
    public void Copying_a_template_repoints_references_inside_the_copy_and_keeps_outside_ones()
    {
        using var w = new TestWorld();
        var outside = w.Engine.CreateObject("Outside");
        var root = w.Engine.CreateObject("Crow");
        var wing = w.Engine.CreateObject("Wing", root.Placement);
        var rootLink = root.AddComponent<Link>();
        var wingLink = wing.AddComponent<Link>();
        // The wing belongs to the copied tree and "Outside" does not. The array and the list mix
        // both kinds, so each element has to be decided by itself.
        rootLink.Target = wing;
        rootLink.Partner = wingLink;
        rootLink.Points = new[] { wing.Placement, outside.Placement };
        rootLink.Others = new List<SceneObject> { root, outside };
        rootLink.Tuning = 2.5f;
        wingLink.Target = outside;

        var copy = w.Engine.Instantiate(root);
        var copyWing = copy.Placement.Find("Wing")!.Object;
        var copyLink = copy.GetComponent<Link>()!;

        Assert.Equal("Crow(Clone)", copy.Name);
        Assert.Same(copyWing, copyLink.Target);
        Assert.Same(copyWing.GetComponent<Link>(), copyLink.Partner);
        Assert.Equal(new[] { copyWing.Placement, outside.Placement }, copyLink.Points);
        // The copy needs its own array, because repointing elements in a shared one would change
        // the template too.
        Assert.NotSame(rootLink.Points, copyLink.Points);
        Assert.Equal(new[] { copy, outside }, copyLink.Others);
        Assert.Equal(2.5f, copyLink.Tuning);
        Assert.Same(outside, copyWing.GetComponent<Link>()!.Target);
        // The template must still point to its own wing after the copy was made.
        Assert.Same(wing, rootLink.Target);
    }

    [Fact]
    public void Lookups_by_name_and_tag_see_active_objects_only_and_compare_exactly()
    {
        using var w = new TestWorld();
        var canvas = w.Engine.CreateObject("Canvas");
        var hidden = w.Engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var t1 = w.Engine.CreateObject("T1");
        var t2 = w.Engine.CreateObject("T2");
        // T3 is not switched off itself but sits under a hidden parent. The tag search therefore
        // leaves it out, while the path search from the parent's placement still finds it.
        var t3 = w.Engine.CreateObject("T3", hidden.Placement);
        t1.Tag = t2.Tag = t3.Tag = "Tree";

        Assert.Same(canvas, w.Engine.Find("Canvas"));
        Assert.Null(w.Engine.Find("canvas"));
        Assert.Null(w.Engine.Find("Hidden"));
        Assert.Null(w.Engine.FindWithTag("tree"));
        Assert.Equal(new[] { t1, t2 }, w.Engine.FindAllWithTag("Tree"));
        Assert.Same(t3, hidden.Placement.Find("T3")!.Object);
        Assert.Null(hidden.Placement.Find("T3/none"));
    }

    [Fact]
    public void A_child_is_found_by_path_and_components_by_place()
    {
        using var w = new TestWorld();
        var truck = w.Engine.CreateObject("Truck");
        var group = w.Engine.CreateObject("All Audio Sources", truck.Placement);
        var skid = w.Engine.CreateObject("Skid Sound AudioSource", group.Placement);
        var link = skid.AddComponent<Link>();

        // The path starts below the placement that is asked, so "Truck" is not part of it, whereas
        // the object's own Path begins with the root's name.
        Assert.Same(skid.Placement, truck.Placement.Find("All Audio Sources/Skid Sound AudioSource"));
        Assert.Same(link, truck.GetComponentInChildren<Link>());
        // The upward search begins at the object itself, so the skid finds its own link; the group
        // lies above the link and finds none.
        Assert.Same(link, skid.GetComponentInParent<Link>());
        Assert.Null(group.GetComponentInParent<Link>());
        Assert.Equal("Truck/All Audio Sources/Skid Sound AudioSource", skid.Path);
    }

    [Fact]
    public void Messages_reach_every_component_with_the_method_and_nothing_happens_without_one()
    {
        using var w = new TestWorld();
        var audier = w.Engine.CreateObject("Audier");
        var a = audier.AddComponent<Link>();
        var b = audier.AddComponent<Link>();
        audier.SendMessage("Hit", 2);
        audier.SendMessage("NobodyListens", 1);
        Assert.Equal(2, a.HitCount);
        Assert.Equal(2, b.HitCount);
    }

    [Fact]
    public void World_and_local_conversions_follow_the_parent_chain()
    {
        using var w = new TestWorld();
        var parent = w.Engine.CreateObject("p");
        parent.Placement.Position = new Vector3(10, 0, 0);
        parent.Placement.EulerAngles = new Vector3(0, 90, 0);
        parent.Placement.LocalScale = new Vector3(2, 2, 2);
        var child = w.Engine.CreateObject("c", parent.Placement);
        child.Placement.LocalPosition = new Vector3(0, 0, 1);

        // The local point (0, 0, 1) is doubled by the scale to (0, 0, 2), turned 90 degrees about
        // Y to (2, 0, 0) and moved by 10 to (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Placement.Position);
        AssertNear(Vector3.UnitX, child.Placement.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.Placement.InverseTransformPoint(child.Placement.Position));
        // The same turn takes +X to -Z. The length stays 1, so a direction ignores the parent's
        // scale of 2.
        AssertNear(-Vector3.UnitZ, parent.Placement.TransformDirection(Vector3.UnitX));

        // With keepWorld the child keeps its place without the parent, so its local scale has to
        // take over the 2 it had inherited.
        child.Placement.SetParent(null, keepWorld: true);
        AssertNear(new Vector3(12, 0, 0), child.Placement.Position);
        AssertNear(new Vector3(2, 2, 2), child.Placement.LocalScale);
    }

    /// <summary>
    /// Turning by 90 degrees in floats leaves tiny remainders where zeros are expected, so exact
    /// equality would fail.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
