/*
 * Drives drag items and a carousel from a real Lua state and reads back what the scripts recorded.
 * Each test starts a LuaHostEnv with an empty Main, builds a small canvas and runs a Lua chunk
 * whose global table collects the calls. Frames are then stepped, and the global table is compared
 * with the expected calls. Both tests end by checking that the environment gathered no script
 * errors.
 */
using Engine;
using Engine.UI;
using LuaBridge;
using Client.Tests.lua_host;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.drag;

/// <summary>The script side of the drag items and the carousel items, on a real Lua state.</summary>
[Collection(GlobalState.Name)]
public sealed class DragScriptTests
{
    /// <summary>
    /// Builds two tables whose handlers append a line to the global calls list. Drag lines stop
    /// once the list holds 40 entries, while the other handlers still add theirs, so a long drag
    /// cannot swamp the log. The chunk returns both tables, which is why DoString gives one per
    /// index.
    /// </summary>
    private const string Tables = """
        calls = {}
        local function item(name)
          local t = { name = name }
          function t.OnBeginDrag(self) calls[#calls + 1] = 'begin ' .. self.name end
          function t.OnDrag(self, p) if #calls < 40 then calls[#calls + 1] = 'drag ' .. self.name end end
          function t.OnDragHover(self, other) calls[#calls + 1] = 'hover ' .. self.name .. ' ' .. (other and other.name or '-') end
          function t.OnDrop(self, dragged) calls[#calls + 1] = 'drop ' .. dragged.name .. ' on ' .. self.name end
          function t.OnEndDrag(self) calls[#calls + 1] = 'end ' .. self.name end
          return t
        end
        return item('A'), item('B')
        """;

    /// <summary>
    /// Copies the global calls table in order. Lua sequences start at 1, so the loop runs from 1 up
    /// to and including Length.
    /// </summary>
    private static List<string> Calls(LuaHostEnv env)
    {
        var t = (LuaTable)env.Global("calls")!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++) list.Add((string)t[i]!);
        return list;
    }

    [Fact]
    public void Dragging_one_item_onto_another_calls_the_bound_tables_in_order()
    {
        using var env = new LuaHostEnv(new Dictionary<string, string> { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = "function Main() end" }, viaBundle: false);
        env.Step();
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        // The mouse reaches the items through the raycaster on the canvas and the event system;
        // without them the input below would hit nothing.
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        object?[] tables = env.State.DoString(Tables);
        DragObject a = PointerFixture.Box("A", canvas.Transform, 100, 100, 100, 100).GameObject.AddComponent<DragObject>();
        DragObject b = PointerFixture.Box("B", canvas.Transform, 400, 100, 100, 100).GameObject.AddComponent<DragObject>();
        // The handlers read self.name, so a logged line tells which table was bound to which item.
        a.BindLuaScript((LuaTable)tables[0]!);
        b.BindLuaScript((LuaTable)tables[1]!);
        env.Step();

        env.Fx.Host.Input.SetMousePosition(new Vector2(150, 150));
        env.Fx.Host.Input.SetMouseButton(0, true);
        env.Step();
        // Eight moves, x = 170, 210, ... 450. Those between the boxes, such as 290, give a hover
        // with no other item. At 410 and 450 the pointer is over B, which spans 400 to 500, and
        // the button is released there.
        for (int x = 170; x <= 450; x += 40)
        {
            env.Fx.Host.Input.SetMousePosition(new Vector2(x, 150));
            env.Step();
        }
        env.Fx.Host.Input.SetMouseButton(0, false);
        env.Step();

        List<string> calls = Calls(env);
        // Only the first and last entries have a fixed place. How many drag and hover lines fall
        // between them depends on the frames, so those are just looked for.
        Assert.Equal("begin A", calls[0]);
        Assert.Contains("hover A -", calls);
        Assert.Contains("hover A B", calls);
        Assert.Contains("drop A on B", calls);
        Assert.Equal("end A", calls[^1]);
        // A lies under the pointer when the drag starts, yet it must not count as its own drop
        // target.
        Assert.DoesNotContain(calls, c => c.StartsWith("drop A on A", StringComparison.Ordinal));
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void A_carousel_item_calls_its_script_with_its_type_each_time_it_is_the_front_item()
    {
        using var env = new LuaHostEnv(new Dictionary<string, string> { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = "function Main() end" }, viaBundle: false);
        env.Step();
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        // The chunk returns a function that appends its argument to the global seen table, so seen
        // lists the item types in the order they were reported.
        var f = (LuaFunction)env.State.DoString("seen = {} return function(t) seen[#seen + 1] = t end")[0]!;
        RectTransform root = PointerFixture.Box("Plate", canvas.Transform, 400, 300, 0, 0);
        // The plate stays off until its curve and all three items are in place, so its first
        // active frame already has the full list.
        root.GameObject.SetActive(false);
        var plate = root.GameObject.AddComponent<Turnplate>();
        // The depth is 0 at both ends and 1 at 0.5. The item in the middle of the three, index 1,
        // is therefore expected at the front.
        plate.DepthCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)) { WrapMode = CurveWrapMode.Loop };
        var lit = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform item = PointerFixture.Box("Item" + i, root, 0, 0, 100, 100);
            // Only the middle item has a callback. Its type is 7 + 1 = 8, the value expected first
            // in seen.
            item.GameObject.AddComponent<UICallback>().DropCallback = i == 1 ? f : null;
            var my = item.GameObject.AddComponent<MyTurnplateItem>();
            my.type = 7 + i;
            my.light = new GameObject("Light" + i);
            my.light.Transform.SetParent(item, false);
            lit.Add(my.light);
            plate.listTurnItems.Add(my);
        }
        root.GameObject.SetActive(true);
        env.Step();
        var seen = (LuaTable)env.Global("seen")!;
        Assert.True(seen.Length >= 1);
        Assert.Equal(8.0, Convert.ToDouble(seen[1]));
        Assert.Equal([false, true, false], lit.ConvertAll(l => l.ActiveSelf));
        Assert.True(((Image)plate.listTurnItems[0].GetComponent<Image>()!).Color.r < 0.6f); // grey while not in front
        Assert.Empty(env.Errors);
    }
}
