/*
 * Checks how transforms derive world values from their parent chain, and how reparenting, sibling
 * order and swapping in a derived transform behave. Each test builds its own small hierarchy under
 * a host that is created before the test body and disposed after it.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class CoreTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Compares each component to three decimals, because values that went through a rotation carry
    /// small float errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    [Fact]
    public void World_values_follow_the_parent_chain_and_its_changes()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1f, 0f, 0f);
        parent.Rotation = Quaternion.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0f, 0f, 1f);

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and then moved by
        // the parent's (1, 0, 0).
        Near(new Vector3(3f, 0f, 0f), child.Position);       // forward of a parent turned 90 degrees is +x
        Near(new Vector3(1f, 0f, 0f), child.Forward);
        Near(new Vector3(2f, 2f, 2f), child.LossyScale);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        // The inverse undoes the steps in reverse: (2, 0, 0) less the position is (1, 0, 0),
        // turned back it is (0, 0, 1), and halved it is (0, 0, 0.5).
        Near(new Vector3(0f, 0f, 0.5f), parent.InverseTransformPoint(new Vector3(2f, 0f, 0f)));

        // The offset (2, 0, 0) now starts from (0, 5, 0). The earlier read of child.Position
        // matters, since only a value already worked out can go stale.
        parent.Position = new Vector3(0f, 5f, 0f);           // a cached child position goes stale
        Near(new Vector3(2f, 5f, 0f), child.Position);

        // To keep the world placement, the parent's scale of 2 has to move into the child's own
        // local scale, which was 1.
        child.SetParent(null, true);                          // world placement kept on unparenting
        Near(new Vector3(2f, 5f, 0f), child.Position);
        Near(new Vector3(2f, 2f, 2f), child.LocalScale);
    }

    [Fact]
    public void LookAt_and_Rotate_turn_the_forward_axis()
    {
        var t = new GameObject("eye").Transform;
        t.LookAt(new Vector3(0f, 0f, -5f));
        Near(new Vector3(0f, 0f, -1f), t.Forward);
        // Looking along -z is a yaw of 180 degrees; 90 more makes 270, where forward is (sin 270,
        // 0, cos 270) = (-1, 0, 0).
        t.Rotate(0f, 90f, 0f);
        Near(new Vector3(-1f, 0f, 0f), t.Forward);
    }

    [Fact]
    public void Sibling_order_and_refused_cycles()
    {
        var p = new GameObject("p").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.SetParent(p);
        b.SetParent(p);
        b.SetAsFirstSibling();
        Assert.Equal([b, a], new[] { p.GetChild(0), p.GetChild(1) });
        Assert.Equal(1, a.GetSiblingIndex());

        // Accepting this would close a loop, p under a under p, and a walk up the parents would
        // not end. The refusal leaves the parent unset and does not throw.
        p.SetParent(a);                                       // under its own child: refused
        Assert.Null(p.Parent);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(5));
    }

    private sealed class PanelTransform : Transform
    {
        public int ParentChanges;
        protected internal override void OnParentChanged() => ParentChanges++;
    }

    [Fact]
    public void A_derived_transform_takes_the_place_of_the_plain_one()
    {
        var parent = new GameObject("parent").Transform;
        var go = new GameObject("panel");
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        new GameObject("child").Transform.SetParent(go.Transform);

        // Adding a component derived from Transform replaces the existing transform. The parent's
        // child entry, the child's parent link and the local position must then all lead to the
        // new one.
        var panel = go.AddComponent<PanelTransform>();

        Assert.Same(panel, go.Transform);
        Assert.Same(parent, panel.Parent);
        Assert.Same(panel, parent.GetChild(0));
        Assert.Same(panel, panel.GetChild(0).Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), panel.LocalPosition);
        panel.SetParent(null);
        // The count covers the panel's whole life, so taking over the old transform's parent
        // raised no callback; only the SetParent call above did.
        Assert.Equal(1, panel.ParentChanges);
        Assert.IsType<PanelTransform>(GameObject.CreateWith<PanelTransform>("made").Transform);
    }
}
