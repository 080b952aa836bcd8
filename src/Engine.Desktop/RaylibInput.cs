using System.Text;

namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;

/// <summary>
/// Feeds the window's keyboard, mouse and typed text to the engine's <see cref="InputDriver"/>
/// once a frame, before the engine's frame reads them. Mouse positions go from the window's
/// top-left origin to the engine's bottom-left one; the mouse is reported only when it moved or a
/// button changed in the window, so pointer input injected into the driver (tests, automation)
/// is not overwritten by a mouse that stands still. A key press and release that both fell
/// between two frames still reach the driver as both edges. Backspace and Return (also when held and
/// repeating) add '\b' and '\n' to the typed text, as input fields expect.
/// </summary>
public sealed class RaylibInput
{
    // Raylib key numbers (GLFW's) of the keys the engine knows.
    private static readonly int[] s_keys = BuildKeyList();
    private const int RaylibEnter = 257, RaylibBackspace = 259, RaylibKeypadEnter = 335;
    private const int MouseButtons = 7;

    private readonly bool[] _buttons = new bool[MouseButtons];
    private System.Numerics.Vector2 _mouse;
    private int _mouseHeight = -1;

    /// <summary>The engine key for a Raylib key number; <see cref="KeyCode.None"/> for keys the engine has no name for.</summary>
    public static KeyCode Map(int raylibKey) => raylibKey switch
    {
        32 => KeyCode.Space,
        39 => KeyCode.Quote,
        >= 44 and <= 57 => (KeyCode)raylibKey, // , - . / 0-9
        59 => KeyCode.Semicolon,
        61 => KeyCode.Equals,
        >= 65 and <= 90 => (KeyCode)(raylibKey + 32), // letters: the engine uses the lower-case code
        91 => KeyCode.LeftBracket,
        92 => KeyCode.Backslash,
        93 => KeyCode.RightBracket,
        96 => KeyCode.BackQuote,
        256 => KeyCode.Escape,
        257 => KeyCode.Return,
        258 => KeyCode.Tab,
        259 => KeyCode.Backspace,
        260 => KeyCode.Insert,
        261 => KeyCode.Delete,
        262 => KeyCode.RightArrow,
        263 => KeyCode.LeftArrow,
        264 => KeyCode.DownArrow,
        265 => KeyCode.UpArrow,
        266 => KeyCode.PageUp,
        267 => KeyCode.PageDown,
        268 => KeyCode.Home,
        269 => KeyCode.End,
        280 => KeyCode.CapsLock,
        281 => KeyCode.ScrollLock,
        282 => KeyCode.Numlock,
        283 => KeyCode.Print,
        284 => KeyCode.Pause,
        >= 290 and <= 304 => KeyCode.F1 + (raylibKey - 290), // F1-F15
        >= 320 and <= 329 => KeyCode.Keypad0 + (raylibKey - 320),
        330 => KeyCode.KeypadPeriod,
        331 => KeyCode.KeypadDivide,
        332 => KeyCode.KeypadMultiply,
        333 => KeyCode.KeypadMinus,
        334 => KeyCode.KeypadPlus,
        335 => KeyCode.KeypadEnter,
        336 => KeyCode.KeypadEquals,
        340 => KeyCode.LeftShift,
        341 => KeyCode.LeftControl,
        342 => KeyCode.LeftAlt,
        343 => KeyCode.LeftWindows,
        344 => KeyCode.RightShift,
        345 => KeyCode.RightControl,
        346 => KeyCode.RightAlt,
        347 => KeyCode.RightWindows,
        348 => KeyCode.Menu,
        _ => KeyCode.None,
    };

    private static int[] BuildKeyList()
    {
        var keys = new List<int>();
        for (int k = 0; k < 400; k++)
            if (Map(k) != KeyCode.None) keys.Add(k);
        return keys.ToArray();
    }

    /// <summary>Reports this frame's window input to <paramref name="driver"/>; <paramref name="screenHeight"/> flips y.</summary>
    public void Feed(InputDriver driver, int screenHeight)
    {
        // Presses first (the queue keeps presses whose release came in the same poll), then
        // the present state of every key, which reports the releases.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            KeyCode code = Map(key);
            if (code != KeyCode.None) driver.SetKey(code, true);
            if (key == RaylibBackspace) driver.AddChar('\b');
            else if (key is RaylibEnter or RaylibKeypadEnter) driver.AddChar('\n');
        }
        if (Raylib.IsKeyPressedRepeat((KeyboardKey)RaylibBackspace)) driver.AddChar('\b');
        if (Raylib.IsKeyPressedRepeat((KeyboardKey)RaylibEnter)) driver.AddChar('\n');
        foreach (int key in s_keys)
            driver.SetKey(Map(key), Raylib.IsKeyDown((KeyboardKey)key));

        Span<char> units = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out Rune rune)) continue;
            int n = rune.EncodeToUtf16(units);
            for (int i = 0; i < n; i++) driver.AddChar(units[i]);
        }

        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        if (mouse != _mouse || screenHeight != _mouseHeight)
        {
            _mouse = mouse;
            _mouseHeight = screenHeight;
            driver.SetMousePosition(new Vector2(mouse.X, screenHeight - mouse.Y));
        }
        for (int b = 0; b < MouseButtons; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down == _buttons[b]) continue;
            _buttons[b] = down;
            driver.SetMouseButton(b, down);
        }
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) driver.AddScroll(new Vector2(wheel.X, wheel.Y));
    }
}
