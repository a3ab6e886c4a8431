/*
 * Checks the transform hierarchy: world values computed through rotated and scaled parents, world
 * positions written back to local ones, reparenting, and lookup by name or path. Each test builds
 * a small tree on its own TestStage and reads the transforms directly, without stepping a frame,
 * so changes must be visible at once. Expected positions follow one order: scale the local
 * position, rotate it about z, then add the parent's position.
 */
using System.Numerics;

namespace OrchardLink.Stage.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Traced for the third row: (1, 0, 0) scaled by 2 is (2, 0, 0), turned by 90 degrees is (0, 2,
    /// 0), and the parent at (2, 1, 0) gives (2, 3, 0). In the last row z is scaled from 1 to 2 but
    /// not turned.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3> ParentCases => new()
    {
        // parent rotation (deg), parent uniform scale, child local position, expected world position
        { 0f, 1f, new Vector3(1, 0, 0), new Vector3(3, 1, 0) },
        { 90f, 1f, new Vector3(1, 0, 0), new Vector3(2, 2, 0) },
        { 90f, 2f, new Vector3(1, 0, 0), new Vector3(2, 3, 0) },
        { 180f, 0.5f, new Vector3(2, 2, 0), new Vector3(1, 0, 0) },
        { -90f, 2f, new Vector3(0, 1, 1), new Vector3(4, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(ParentCases))]
    public void World_position_under_a_rotated_scaled_parent(float rot, float scale, Vector3 local, Vector3 world)
    {
        using var t = new TestStage();
        var parent = t.Stage.CreateObject("p");
        parent.transform.position = new Vector3(2, 1, 0);
        parent.transform.localEulerZ = rot;
        parent.transform.localScale = new Vector3(scale, scale, scale);
        var child = t.Stage.CreateObject("c", parent);
        child.transform.localPosition = local;

        Near(world, child.transform.position);

        // Writing the world position back gives the same local position.
        child.transform.localPosition = Vector3.Zero;
        // The local position was zeroed just before, so the value checked next can come only from
        // this setter undoing the parent's rotation and scale.
        child.transform.position = world;
        Near(local, child.transform.localPosition);
    }

    [Fact]
    public void Grandchild_follows_a_parent_moved_after_it_was_read()
    {
        using var t = new TestStage();
        var a = t.Stage.CreateObject("a");
        var b = t.Stage.CreateObject("b", a);
        var c = t.Stage.CreateObject("c", b);
        b.transform.localPosition = new Vector3(1, 0, 0);
        c.transform.localPosition = new Vector3(0, 1, 0);
        Near(new Vector3(1, 1, 0), c.transform.position); // caches the world values

        // The change is made two levels above c, whose world values have already been read, so it
        // has to reach cached values further down than the direct child.
        a.transform.localEulerZ = 90;
        a.transform.localScale = new Vector3(2, 3, 1);
        // x scale 2 then rotate 90: b at (0, 2); c local (0,1) -> y scale 3 -> (0,3) -> rotated (-3,0) + b
        Near(new Vector3(-3, 2, 0), c.transform.position);
        Assert.Equal(90f, c.transform.eulerZ, 4);
        Near(new Vector3(2, 3, 1), c.transform.lossyScale);
    }

    [Fact]
    public void Reparenting_keeps_world_position_rotation_and_scale()
    {
        using var t = new TestStage();
        var from = t.Stage.CreateObject("from");
        from.transform.position = new Vector3(-1, 2, 0.5f);
        from.transform.localEulerZ = 30;
        var to = t.Stage.CreateObject("to");
        to.transform.position = new Vector3(3, -1, 1);
        to.transform.localEulerZ = -45;
        to.transform.localScale = new Vector3(2, 2, 2);
        var o = t.Stage.CreateObject("o", from);
        o.transform.localPosition = new Vector3(1, 1, 0);
        o.transform.localEulerZ = 10;
        var wp = o.transform.position;

        // By default the world pose is kept, so the local values must change: a world angle of 40
        // under a parent at -45 needs 85, and a world scale of 1 under a scale of 2 needs 0.5.
        o.transform.SetParent(to.transform);

        Near(wp, o.transform.position);
        Assert.Equal(40f, o.transform.eulerZ, 3);
        Near(Vector3.One, o.transform.lossyScale);
        Assert.Same(to.transform, o.transform.parent);
        Assert.Equal(0, from.transform.childCount);
        Assert.Same(o.transform, to.transform.GetChild(0));

        // Without keeping the world position the local values stay.
        var local = o.transform.localPosition;
        // With false the relation turns round: the local values stay and the world position
        // becomes whatever the new parent makes of them.
        o.transform.SetParent(from.transform, false);
        Near(local, o.transform.localPosition);
        Near(from.transform.TransformPoint(local), o.transform.position);
    }

    [Fact]
    public void Reparenting_under_own_descendant_is_refused()
    {
        using var t = new TestStage();
        var a = t.Stage.CreateObject("a");
        var b = t.Stage.CreateObject("b", a);
        // Accepting this would make a and b each other's ancestor. The refusal leaves the tree as
        // it was and writes a log line instead of throwing.
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.Same(a.transform, b.transform.parent);
        Assert.True(Log.Contains("descendant"));
    }

    [Fact]
    public void Find_by_path_and_stage_find_prefers_active()
    {
        using var t = new TestStage();
        var root = t.Stage.CreateObject("root");
        var hidden = t.Stage.CreateObject("item", root);
        // The inactive "item" is created first and sits higher in the tree, so a search that took
        // the first match could return it instead of the active one.
        hidden.SetActive(false);
        var panel = t.Stage.CreateObject("panel", root);
        var item = t.Stage.CreateObject("item", panel);
        Assert.Same(item.transform, root.transform.Find("panel/item"));
        Assert.Same(item, t.Stage.Find("item"));
        item.Destroy();
        // With the active match destroyed, the search falls back to the inactive one. No frame is
        // stepped in between, so a destroyed object must drop out of lookups immediately.
        Assert.Same(hidden, t.Stage.Find("item"));
        Assert.Null(root.transform.Find("panel/item"));
    }
}
