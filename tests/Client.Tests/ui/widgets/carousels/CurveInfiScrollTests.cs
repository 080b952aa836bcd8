/*
 * Tests a ring of a few item slots that is scrolled over a longer list of entries by relabelling
 * the slots. Ring creates it with an inactive item template, runs a frame and then calls SetInit.
 * Drags go through OnBegineDrag, OnDrag and OnEndDrag, after which the host must step until
 * IsSnapping clears; SetTo jumps at once, while MovingTo needs frames. A slot index and an entry
 * number (RealIndex, counted from 1) are different things, and the labels fall as the slot index
 * rises.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.carousels;

[Collection(GlobalState.Name)]
public sealed class CurveInfiScrollTests
{
    /// <summary>
    /// Here v is the number of slots and m the number of entries they scroll over.
    /// </summary>
    private static CurveInfiScroll Ring(WidgetFixture f, int v, int m)
    {
        RectTransform item = PointerFixture.Box("Item", f.Root, 0, 0, 100, 100);
        item.GameObject.SetActive(false);
        CurveInfiScroll ring = WidgetFixture.Templated<CurveInfiScroll>(f.Root, "Ring", r => r.Item = item.GameObject, 800, 200);
        f.Host.Step();
        ring.SetInit(v, m);
        return ring;
    }

    /// <summary>
    /// CenterIndex names a slot and changes as the ring turns; the slot's RealIndex is the entry it
    /// shows.
    /// </summary>
    private static int CentreLabel(CurveInfiScroll r) => r.ItemAt(r.CenterIndex)!.RealIndex;

    [Fact]
    public void Five_slots_over_twenty_entries_relabel_one_far_item_per_step()
    {
        using var f = new WidgetFixture();
        var firsts = new List<string>();
        CurveInfiScroll ring = Ring(f, 5, 20);
        // The keys are the middles of five equal parts of 0 to 1, (i + 0.5) / 5, so neighbours are
        // 0.2 apart.
        Assert.Equal([0.1f, 0.3f, 0.5f, 0.7f, 0.9f], Enumerable.Range(0, 5).Select(i => MathF.Round(ring.KeyAt(i), 4)).ToArray());
        Assert.Equal([5, 4, 3, 2, 1], Enumerable.Range(0, 5).Select(i => ring.ItemAt(i)!.RealIndex).ToArray());
        Assert.Equal(2, ring.CenterIndex);
        Assert.Equal(3, CentreLabel(ring));

        var centres = new List<int>();
        var pointer = new PointerEventData(f.P.Events);
        for (int step = 0; step < 4; step++)
        {
            // Each drag frame moves at most 0.8 of a slot; two of them, then the snap, turn the ring one slot.
            ring.OnBegineDrag(pointer);
            pointer.Delta = new Vector2(1f, 0f);
            ring.OnDrag(pointer);
            // The delta of 1 is cut to 0.8 × 0.2 = 0.16. The snap then completes the slot, so the
            // next pass starts 0.2 higher: step 2 expects 0.1 + 0.4 + 0.16 = 0.66.
            Assert.Equal(0.1f + 0.2f * step + 0.16f, ring.RealCurValue, 4);
            ring.OnEndDrag(pointer);
            Assert.True(f.Host.StepUntil(() => !ring.IsSnapping, 600));
            centres.Add(CentreLabel(ring));
        }
        Assert.Equal([4, 5, 6, 7], centres);
        // Four turns relabelled four slots, each raised by 5, and slot 0 still shows entry 5. The
        // centre has moved down through slots 1 and 0 and wrapped to 4 and 3, where entry 7 now
        // stands.
        Assert.Equal([5, 9, 8, 7, 6], Enumerable.Range(0, 5).Select(i => ring.ItemAt(i)!.RealIndex).ToArray());
    }

    [Fact]
    public void The_ring_stops_at_its_borders_and_refuses_real_index_1()
    {
        using var f = new WidgetFixture();
        CurveInfiScroll ring = Ring(f, 5, 20);
        var pointer = new PointerEventData(f.P.Events) { Delta = new Vector2(-1f, 0f) };
        ring.OnBegineDrag(pointer);
        ring.OnDrag(pointer); // below the first entry: refused whole
        Assert.Equal(0.1f, ring.RealCurValue, 4);
        ring.OnEndDrag(pointer);
        // By the value formula checked in the jump test, entry 1 would need 0.1 + 0.2 × (1 − 1 −
        // 2) = −0.3, below the lower border of 0.1. Both ways of moving must refuse it and leave
        // entry 3 in the centre.
        ring.MovingTo(1);
        ring.SetTo(1);
        Assert.False(ring.IsMoving);
        Assert.Equal(3, CentreLabel(ring));
        ring.MovingTo(6);
        Assert.True(f.Host.StepUntil(() => !ring.IsMoving && !ring.IsSnapping, 2000));
        Assert.Equal(6, CentreLabel(ring));
    }

    [Fact]
    public void Every_item_tells_its_first_centre_state_once()
    {
        using var f = new WidgetFixture();
        RectTransform item = PointerFixture.Box("Item", f.Root, 0, 0, 100, 100);
        item.GameObject.SetActive(false);
        CurveInfiScroll ring = WidgetFixture.Templated<CurveInfiScroll>(f.Root, "Ring", r => r.Item = item.GameObject, 800, 200);
        f.Host.Step();
        // The items are created ahead of SetInit so the callbacks can be attached before the first
        // centre states are told.
        ring.CreatItems(3);
        var told = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            CurveInfiItem it = ring.ItemAt(i)!;
            it.OnGoCenter = (real, slot, _) => told.Add("go " + slot);
            it.OnLeaveCenter = (real, slot, _) => told.Add("leave " + slot);
        }
        ring.SetInit(3, 10);
        // The order of the calls is not under test, so the list is sorted. Exactly three entries
        // remain: one per slot, with slot 1 as the centre of three.
        told.Sort(StringComparer.Ordinal);
        Assert.Equal(["go 1", "leave 0", "leave 2"], told);
    }

    // After a jump the slots read the entries around the target: the centre slot the target, the slots after it one
    // less each and the slots before it one more each, around the ring.
    [Theory]
    [InlineData(3, 4, 0)]
    [InlineData(3, 7, 0)]
    [InlineData(4, 9, 0)]
    [InlineData(5, 10, 0)]
    [InlineData(5, 13, 3)]
    [InlineData(5, 13, 6)]
    [InlineData(6, 11, 2)]
    public void A_jump_labels_every_slot_with_the_entries_around_the_target(int v, int target, int turnsFirst)
    {
        using var f = new WidgetFixture();
        CurveInfiScroll ring = Ring(f, v, 30);
        var pointer = new PointerEventData(f.P.Events);
        // Turning the ring first moves the centre to another slot, so the jump is also tried with
        // labels that wrap past the last slot.
        for (int step = 0; step < turnsFirst; step++)
        {
            ring.OnBegineDrag(pointer);
            pointer.Delta = new Vector2(1f, 0f);
            ring.OnDrag(pointer);
            ring.OnEndDrag(pointer);
            Assert.True(f.Host.StepUntil(() => !ring.IsSnapping, 600));
        }

        ring.SetTo(target);

        int a = ring.CenterIndex, c = v / 2;
        // The double modulo keeps the distance in 0 to v − 1, since % can be negative in C#. With
        // v = 5, target 13 and centre slot 4, slot 0 gives −2, then 3, so 13 − 3 + 2 = 12; slots 0
        // to 4 read 12, 11, 15, 14, 13.
        var expected = Enumerable.Range(0, v).Select(i => target - ((i - a + c) % v + v) % v + c).ToArray();
        Assert.Equal(expected, Enumerable.Range(0, v).Select(i => ring.ItemAt(i)!.RealIndex).ToArray());
        Assert.Equal(target, CentreLabel(ring));
        // For five slots and target 13 this is 0.1 + 0.2 × (13 − 1 − 2) = 2.1.
        Assert.Equal(ring.KeyAt(0) + ring.Interval * (target - 1 - c), ring.RealCurValue, 4);
    }
}
