using Engine.Assets;

namespace Engine.Desktop.Tests;

/// <summary>Reads the whole 640x360 screen back once, on frame <see cref="AtFrame"/>; <see cref="Screen"/> holds it (rows top down) when <see cref="Request"/> is done.</summary>
public sealed class ScreenReader : Behaviour
{
    public int AtFrame = 3;
    public readonly Texture2D Screen = new("screen", 640, 360);
    public ScreenReadbackRequest? Request;

    protected override void Update()
    {
        if (Time.FrameCount == AtFrame) Request = Screen.ReadPixels(new Rect(0, 0, Screen.Width, Screen.Height), 0, 0);
    }
}
