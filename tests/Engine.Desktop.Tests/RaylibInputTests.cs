namespace Engine.Desktop.Tests;

public class RaylibInputTests
{
    [Theory]
    [InlineData(65, KeyCode.A)]             // letters: upper-case key numbers, lower-case engine codes
    [InlineData(90, KeyCode.Z)]
    [InlineData(48, KeyCode.Alpha0)]
    [InlineData(47, KeyCode.Slash)]
    [InlineData(256, KeyCode.Escape)]       // Back on phones
    [InlineData(257, KeyCode.Return)]
    [InlineData(259, KeyCode.Backspace)]
    [InlineData(265, KeyCode.UpArrow)]
    [InlineData(262, KeyCode.RightArrow)]
    [InlineData(290, KeyCode.F1)]
    [InlineData(301, KeyCode.F12)]
    [InlineData(320, KeyCode.Keypad0)]
    [InlineData(335, KeyCode.KeypadEnter)]
    [InlineData(340, KeyCode.LeftShift)]
    [InlineData(346, KeyCode.RightAlt)]
    [InlineData(161, KeyCode.None)]         // a key the engine has no name for
    public void Maps_window_keys_to_engine_keys(int raylibKey, KeyCode expected) =>
        Assert.Equal(expected, RaylibInput.Map(raylibKey));
}
