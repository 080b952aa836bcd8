namespace Engine.Desktop;

/// <summary>What the desktop host needs to know before it opens the window.</summary>
public sealed class DesktopHostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultTargetFrameRate = 60;
    public const int DefaultFontSize = 32;
    public const int DefaultScreenshotFrames = 10;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public string Title { get; set; } = "Football club";
    public bool Resizable { get; set; } = true;
    public bool VSync { get; set; }

    /// <summary>Frames per second the host paces to; 0 or less for no pacing (vsync or unlimited).</summary>
    public int TargetFrameRate { get; set; } = DefaultTargetFrameRate;

    /// <summary>Anti-aliasing with 4 samples.</summary>
    public bool Msaa { get; set; } = true;

    /// <summary>Keeps the null audio device instead of opening the sound card (window tests).</summary>
    public bool NoAudio { get; set; }

    /// <summary>A .ttf/.otf file with CJK glyphs; null to search the shipped content and the system.</summary>
    public string? FontPath { get; set; }

    /// <summary>A .ttf/.otf file for Latin text; null to use a common system font when present.</summary>
    public string? LatinFontPath { get; set; }

    /// <summary>Pixel size glyphs are rasterised at.</summary>
    public int FontSize { get; set; } = DefaultFontSize;

    /// <summary>Folder searched for fonts/; null for the application's shipped-content folder.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>Run this many frames, then end the run; 0 runs until the window closes.</summary>
    public int SmokeFrames { get; set; }

    /// <summary>The scene shown when no game boots: null or "test" for the test scene, "ui-test" for the UI test scene.</summary>
    public string? Scene { get; set; }

    /// <summary>Scene names <see cref="Scene"/> accepts.</summary>
    public static readonly IReadOnlyList<string> SceneNames = ["test", "ui-test"];

    /// <summary>Write a PNG of the last smoke frame here.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A scripted click of the primary mouse button: pressed on this frame (counted from 1), released on the next; 0 for none.</summary>
    public int ClickFrame { get; set; }

    /// <summary>Where the scripted click goes, in window pixels from the top-left corner.</summary>
    public Vector2 ClickPoint { get; set; }

    /// <summary>Scripted drags of the primary mouse button, each pressed on its frame and released <see cref="ScriptedDrag.Frames"/> frames later.</summary>
    public List<ScriptedDrag> Drags { get; } = new();

    /// <summary>Write a PNG of the frame before the scripted click here.</summary>
    public string? ClickScreenshotPath { get; set; }

    /// <summary>Seconds every frame advances the engine by, whatever time it took; 0 for the real frame time.</summary>
    public float FixedFrameTime { get; set; }

    /// <summary>Asked after every frame: a path to write a PNG of that frame to (or null), and whether the run ends after it.</summary>
    public Func<(string? Shot, bool Quit)>? FrameCapture { get; set; }
}

/// <summary>A scripted drag in window pixels from the top-left corner: pressed at <see cref="From"/> on <see cref="Frame"/>, moved in even steps to <see cref="To"/>, released.</summary>
public readonly record struct ScriptedDrag(Vector2 From, Vector2 To, int Frame)
{
    /// <summary>Frames of movement between the press and the release.</summary>
    public const int Frames = 12;
}
