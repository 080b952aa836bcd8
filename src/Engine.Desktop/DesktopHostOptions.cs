namespace Engine.Desktop;

/// <summary>What the desktop host needs to know before it opens the window.</summary>
public sealed class DesktopHostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultTargetFrameRate = 60;
    public const int DefaultFontSize = 32;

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
}
