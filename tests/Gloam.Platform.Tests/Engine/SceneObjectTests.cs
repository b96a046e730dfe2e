/*
 * Covers scene objects without relying on frame order: the tag index, parent and child transforms,
 * and copying. Each test builds a small tree in a headless world and checks the result directly
 * after each change, without running a frame.
 */
using System.Numerics;
using Gloam.Platform.App;
using Gloam.Platform.Scene;

namespace Gloam.Platform.Tests.Engine;

public class SceneObjectTests
{
    [Fact]
    public void The_tag_index_holds_active_objects_only()
    {
        var w = new HeadlessWorld();
        var parent = w.Create("P");
        var a = w.Create("A", "Flesh", parent);
        var b = w.Create("B", "Flesh");
        Assert.Equal(2, w.Scene.CountWithTag("Flesh"));
        // Takes A out of the index through its parent, though A itself was not switched off, so it
        // returns when the parent does.
        parent.SetActive(false);
        Assert.Equal(1, w.Scene.CountWithTag("Flesh"));
        Assert.Same(b, w.Scene.FindWithTag("Flesh"));
        b.tag = "Untagged";
        Assert.Equal(0, w.Scene.CountWithTag("Flesh"));
        parent.SetActive(true);
        Assert.Same(a, w.Scene.FindWithTag("Flesh"));
        // Tags are compared with case.
        Assert.Equal(0, w.Scene.CountWithTag("flesh"));
    }

    [Fact]
    public void World_transforms_follow_parents()
    {
        var w = new HeadlessWorld();
        var p = w.Create("P");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = MathUtil.AngleAxis(90, Vector3.UnitY);
        var c = w.Create("C", parent: p);
        c.transform.localPosition = new Vector3(0, 0, 2);
        // A quarter turn about Y carries local +Z onto world +X, so the child's offset (0, 0, 2)
        // becomes (2, 0, 0) and lands at x = 10 + 2.
        AssertNear(new Vector3(12, 0, 0), c.transform.position);
        AssertNear(Vector3.UnitX, c.transform.forward);
        c.transform.position = new Vector3(10, 1, 0);
        // The new world offset (0, 1, 0) lies along the rotation axis, so it is the same in local
        // space.
        AssertNear(new Vector3(0, 1, 0), c.transform.localPosition);
        // The parent cannot be hung under its own child, as that would close a loop.
        Assert.Throws<InvalidOperationException>(() => p.transform.SetParent(c.transform));
    }

    [Fact]
    public void Copies_point_at_their_own_parts()
    {
        var w = new HeadlessWorld();
        var src = w.Create("Src");
        var inner = w.Create("Inner", parent: src);
        var act = src.AddComponent<Activator>(a => a.Target = inner);
        var outside = w.Create("Outside");
        var act2 = src.AddComponent<Remover>(r => { r.Target = outside; r.Journal = new(); });
        var copy = w.Scene.Instantiate(src, null);
        var copyAct = copy.GetComponent<Activator>()!;
        Assert.NotSame(act, copyAct);
        // A reference to an object within the copied tree is redirected to the matching copy. One
        // that leads outside the tree is kept, and the journal list becomes a separate instance.
        Assert.Same(copy.transform.Children[0].gameObject, copyAct.Target);
        Assert.Same(outside, copy.GetComponent<Remover>()!.Target);
        Assert.NotSame(act2.Journal, copy.GetComponent<Remover>()!.Journal);
    }

    private static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
}
