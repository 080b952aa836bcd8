/*
 * Checks InputDriver, which gathers events from the host and turns them into per-frame state when
 * BeginFrame is called. The tests feed events, call BeginFrame, then read keys, mouse, text or
 * touches; an event fed after BeginFrame shows up in the next frame. Most tests use a driver of
 * their own and need no host, while one goes through the static Input class and so swaps the
 * shared current driver. The gyroscope tests run on a headless host, because they replace the
 * device held by its input driver.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests;

public class PlatformInputTests
{
    /// <summary>
    /// Bundles the three views of a key, so an assertion covers held, pressed and released
    /// together.
    /// </summary>
    private static (bool held, bool down, bool up) Key(InputDriver d, KeyCode k) => (d.GetKey(k), d.GetKeyDown(k), d.GetKeyUp(k));

    [Fact]
    public void Key_edges_last_one_frame()
    {
        var d = new InputDriver();
        d.BeginFrame();
        Assert.Equal((false, false, false), Key(d, KeyCode.Escape));

        d.SetKey(KeyCode.Escape, true);
        d.SetKey(KeyCode.Escape, true); // repeats from the host do not make new edges
        d.BeginFrame();
        Assert.Equal((true, true, false), Key(d, KeyCode.Escape));
        Assert.True(d.AnyKey);
        Assert.True(d.AnyKeyDown);

        d.BeginFrame();
        Assert.Equal((true, false, false), Key(d, KeyCode.Escape));
        Assert.True(d.AnyKey);
        Assert.False(d.AnyKeyDown);

        d.SetKey(KeyCode.Escape, false);
        d.BeginFrame();
        Assert.Equal((false, false, true), Key(d, KeyCode.Escape));

        d.BeginFrame();
        Assert.Equal((false, false, false), Key(d, KeyCode.Escape));
        Assert.False(d.AnyKey);

        // A tap between two frames still shows both edges.
        d.SetKey(KeyCode.Space, true);
        d.SetKey(KeyCode.Space, false);
        d.BeginFrame();
        // The key is already up when the frame begins, so held is false although both edges are
        // reported.
        Assert.Equal((false, true, true), Key(d, KeyCode.Space));
        d.BeginFrame();
        Assert.Equal((false, false, false), Key(d, KeyCode.Space));

        // Keys outside the table are ignored, not thrown.
        d.SetKey((KeyCode)9999, true);
        Assert.False(d.GetKey((KeyCode)9999));
    }

    [Fact]
    public void Mouse_buttons_position_scroll_and_typed_text_are_per_frame()
    {
        var d = new InputDriver();
        d.SetMousePosition(new Vector2(10f, 20f));
        d.SetMouseButton(0, true);
        d.AddScroll(new Vector2(0f, 1f));
        // Scroll events within one frame add up: 1 + 2 = 3.
        d.AddScroll(new Vector2(0f, 2f));
        d.AddChar('a');
        // Backspace travels as an ordinary character, leaving the reader of InputString to act on
        // it.
        d.AddText("b\b");
        d.BeginFrame();
        Assert.Equal(new Vector3(10f, 20f, 0f), d.MousePosition);
        Assert.True(d.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(new Vector2(0f, 3f), d.MouseScrollDelta);
        Assert.Equal("ab\b", d.InputString);

        d.SetMouseButton(0, false);
        d.BeginFrame();
        Assert.True(d.GetKeyUp(KeyCode.Mouse0));
        // Scroll and text belong to one frame and are emptied by the next, whereas the pointer
        // position stays until it is moved.
        Assert.Equal(Vector2.zero, d.MouseScrollDelta);
        Assert.Equal("", d.InputString);
        Assert.Equal(new Vector3(10f, 20f, 0f), d.MousePosition);
        d.SetMouseButton(9, true); // no such button: ignored
        d.BeginFrame();
        Assert.False(d.AnyKey);
    }

    [Fact]
    public void Touch_phases_follow_the_finger()
    {
        // Mouse simulation is off so that the finger does not also press mouse button 0.
        var d = new InputDriver { SimulateMouseWithTouches = false };
        d.BeginTouch(3, new Vector2(100f, 100f));
        // The argument is the frame's duration, which the touch later reports as its DeltaTime.
        d.BeginFrame(0.02f);
        Assert.Equal(1, d.TouchCount);
        Touch t = d.GetTouch(0);
        Assert.Equal((3, TouchPhase.Began, Vector2.zero), (t.FingerId, t.Phase, t.DeltaPosition));

        d.BeginFrame(0.02f);
        // A finger with no new event since the last frame is still listed, as Stationary.
        Assert.Equal(TouchPhase.Stationary, d.GetTouch(0).Phase);

        d.MoveTouch(3, new Vector2(110f, 95f));
        d.BeginFrame(0.02f);
        t = d.GetTouch(0);
        // The delta is measured from the previous frame: 110 - 100 = 10 and 95 - 100 = -5.
        Assert.Equal((TouchPhase.Moved, new Vector2(10f, -5f), new Vector2(110f, 95f)), (t.Phase, t.DeltaPosition, t.Position));
        Assert.Equal(0.02f, t.DeltaTime);

        // Lifting can bring a last position, so the Ended touch still carries a movement of 112 -
        // 110 = 2.
        d.EndTouch(3, new Vector2(112f, 95f));
        d.BeginFrame(0.02f);
        t = d.GetTouch(0);
        Assert.Equal((TouchPhase.Ended, new Vector2(2f, 0f)), (t.Phase, t.DeltaPosition));

        d.BeginFrame(0.02f);
        // An ended touch is listed for one frame and then leaves. After that its index throws, and
        // moving the finger returns false.
        Assert.Equal(0, d.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetTouch(0));
        Assert.False(d.MoveTouch(3, Vector2.zero));
    }

    [Fact]
    public void A_touch_that_begins_and_ends_between_frames_is_not_lost()
    {
        var d = new InputDriver { SimulateMouseWithTouches = false };
        d.BeginTouch(0, new Vector2(5f, 5f));
        d.EndTouch(0);
        d.BeginTouch(1, new Vector2(50f, 50f));
        d.CancelTouch(1);
        d.BeginFrame();
        Assert.Equal(2, d.TouchCount);
        // Both fingers are already up, yet they first show as Began; the end is held back one
        // frame so a reader sees both phases.
        Assert.Equal(TouchPhase.Began, d.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Began, d.GetTouch(1).Phase);
        d.BeginFrame();
        Assert.Equal(TouchPhase.Ended, d.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Canceled, d.GetTouch(1).Phase);
        d.BeginFrame();
        Assert.Equal(0, d.TouchCount);
    }

    [Fact]
    public void Whole_set_updates_begin_move_and_end_fingers()
    {
        var d = new InputDriver { SimulateMouseWithTouches = false };
        // SetTouches takes the complete set of fingers: a new id begins, a known id moves, and an
        // id left out ends.
        d.SetTouches([new TouchPoint(1, new Vector2(1f, 1f)), new TouchPoint(2, new Vector2(2f, 2f))]);
        d.BeginFrame();
        Assert.Equal(2, d.TouchCount);
        d.SetTouches([new TouchPoint(2, new Vector2(3f, 2f))]);
        d.BeginFrame();
        // The ended finger keeps its place at index 0 for this frame, so finger 2 is still at
        // index 1; it moves down to 0 in the next frame.
        Assert.Equal((1, TouchPhase.Ended), (d.GetTouch(0).FingerId, d.GetTouch(0).Phase));
        Assert.Equal((2, TouchPhase.Moved), (d.GetTouch(1).FingerId, d.GetTouch(1).Phase));
        // An empty set lifts the fingers that remain.
        d.SetTouches([]);
        d.BeginFrame();
        Assert.Equal((2, TouchPhase.Ended), (d.GetTouch(0).FingerId, d.GetTouch(0).Phase));
        Assert.Equal(1, d.TouchCount);
    }

    [Fact]
    public void Mouse_can_stand_in_for_touch_and_touch_for_mouse()
    {
        var d = new InputDriver { SimulateTouchFromMouse = true };
        d.SetMousePosition(new Vector2(10f, 10f));
        d.SetMouseButton(0, true);
        d.BeginFrame();
        // The simulated touch uses finger id 0.
        Assert.Equal((1, 0, TouchPhase.Began), (d.TouchCount, d.GetTouch(0).FingerId, d.GetTouch(0).Phase));
        d.SetMousePosition(new Vector2(15f, 10f));
        d.BeginFrame();
        Assert.Equal((TouchPhase.Moved, new Vector2(5f, 0f)), (d.GetTouch(0).Phase, d.GetTouch(0).DeltaPosition));
        // Standing in for a touch does not use up the mouse button, which still reads as held.
        Assert.True(d.GetKey(KeyCode.Mouse0));
        d.SetMouseButton(0, false);
        d.BeginFrame();
        Assert.Equal(TouchPhase.Ended, d.GetTouch(0).Phase);
        d.BeginFrame();
        Assert.Equal(0, d.TouchCount);

        // Touches drive mouse button 0 and the pointer position (the simulated touch does not feed back).
        var t = new InputDriver();
        // No option is set on this driver: touches drive the mouse by default.
        t.BeginTouch(7, new Vector2(30f, 40f));
        t.BeginFrame();
        Assert.True(t.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal(new Vector3(30f, 40f, 0f), t.MousePosition);
        t.MoveTouch(7, new Vector2(35f, 40f));
        t.BeginFrame();
        Assert.Equal((true, false, false), Key(t, KeyCode.Mouse0));
        Assert.Equal(new Vector3(35f, 40f, 0f), t.MousePosition);
        t.EndTouch(7);
        t.BeginFrame();
        Assert.Equal((false, false, true), Key(t, KeyCode.Mouse0));
        t.BeginFrame();
        Assert.Equal((false, false, false), Key(t, KeyCode.Mouse0));
    }

    [Fact]
    public void Releasing_everything_gives_up_edges_and_cancels_touches()
    {
        var d = new InputDriver { SimulateMouseWithTouches = false };
        d.SetKey(KeyCode.LeftShift, true);
        d.BeginTouch(0, Vector2.zero);
        d.BeginFrame();
        // The release works like other events and shows at the next BeginFrame: the key gets its
        // up edge, and the touch ends as Canceled, not Ended.
        d.ReleaseAll();
        d.BeginFrame();
        Assert.Equal((false, false, true), Key(d, KeyCode.LeftShift));
        Assert.Equal(TouchPhase.Canceled, d.GetTouch(0).Phase);
    }

    [Fact]
    public void The_static_input_reads_the_current_driver()
    {
        // The current driver is static and shared, so it is put back in the finally block even
        // when an assertion fails.
        InputDriver saved = InputDriver.Current;
        try
        {
            var d = new InputDriver();
            InputDriver.Current = d;
            d.SetKey(KeyCode.Escape, true);
            d.BeginTouch(0, new Vector2(1f, 2f));
            d.BeginFrame();
            Assert.True(Input.GetKeyDown(KeyCode.Escape));
            // The pressed button comes from the touch, which the driver's default settings pass on
            // as mouse button 0.
            Assert.True(Input.GetMouseButtonDown(0));
            Assert.Equal(1, Input.TouchCount);
            Assert.Equal(new Vector2(1f, 2f), Input.GetTouch(0).Position);
        }
        finally
        {
            InputDriver.Current = saved;
        }
    }
}

/// <summary>
/// Runs on a headless host with its default input, then swaps in a supported gyroscope to check
/// that the static Input class follows the host's driver.
/// </summary>
public sealed class PlatformGyroscopeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_desktop_has_no_gyroscope_and_an_injected_one_reports_its_attitude_once_enabled()
    {
        Assert.False(Input.GyroSupported);
        // Without a device the request to enable is ignored and not thrown, so Enabled reads back
        // false.
        Input.Gyro.Enabled = true;
        Assert.False(Input.Gyro.Enabled);

        var gyro = new Gyroscope(supported: true);
        _host.Input.Gyro = gyro;
        var q = Quaternion.Euler(10f, 20f, 30f);
        // The attitude is set while the device is off. Reads give identity until it is enabled,
        // and then the stored value appears without being set again.
        gyro.SetAttitude(q);
        Assert.True(Input.GyroSupported);
        Assert.Equal(Quaternion.identity, Input.Gyro.Attitude); // off until enabled
        Input.Gyro.Enabled = true;
        Assert.Equal(q, Input.Gyro.Attitude);
    }
}
