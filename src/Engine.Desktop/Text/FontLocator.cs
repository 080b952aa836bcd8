namespace Engine.Desktop.Text;

/// <summary>
/// Finds a font file that covers Chinese text. Looks, in order, at the configured path, at the
/// fonts shipped with the content (a "fonts" folder of the shipped-content folder) and at the
/// usual system font files. Only single-face .ttf/.otf files qualify: the loader cannot read
/// .ttc collections.
/// </summary>
public static class FontLocator
{
    /// <summary>Well-known single-face CJK fonts of desktop systems, most common first.</summary>
    public static readonly IReadOnlyList<string> SystemCandidates =
    [
        // Linux distributions
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttf",
        "/usr/share/fonts/truetype/arphic/ukai.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
        "/usr/share/fonts/noto-cjk/NotoSansSC-Regular.otf",
        // Windows
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simkai.ttf",
        @"C:\Windows\Fonts\Deng.ttf",
        @"C:\Windows\Fonts\simfang.ttf",
        // macOS
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// Fonts for Latin text. Several CJK fonts carry no Latin letters at all, so Latin text is
    /// drawn from one of these when present and everything else from the CJK font.
    /// </summary>
    public static readonly IReadOnlyList<string> LatinCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>Name of the folder of the shipped content that holds fonts.</summary>
    public const string ContentFontFolder = "fonts";

    /// <summary>
    /// Returns the font file to use, or null when none exists. <paramref name="problems"/> gets
    /// a line for a configured path that cannot be used (missing or a collection), so the caller
    /// can log why it fell back.
    /// </summary>
    public static string? Find(string? configuredPath, string? shippedContentFolder,
        IReadOnlyList<string> systemCandidates, ICollection<string>? problems = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            if (!IsLoadable(configuredPath))
                problems?.Add(File.Exists(configuredPath)
                    ? $"Configured font '{configuredPath}' is not a .ttf or .otf file (font collections cannot be loaded)."
                    : $"Configured font '{configuredPath}' does not exist.");
            else
                return configuredPath;
        }

        if (!string.IsNullOrWhiteSpace(shippedContentFolder))
        {
            string folder = Path.Combine(shippedContentFolder, ContentFontFolder);
            if (Directory.Exists(folder))
            {
                var shipped = new List<string>();
                foreach (string file in Directory.EnumerateFiles(folder))
                    if (IsLoadable(file)) shipped.Add(file);
                if (shipped.Count > 0)
                {
                    shipped.Sort(StringComparer.Ordinal);
                    return shipped[0];
                }
            }
        }

        foreach (string candidate in systemCandidates)
            if (IsLoadable(candidate)) return candidate;
        return null;
    }

    /// <summary>The CJK font among this machine's system fonts.</summary>
    public static string? Find(string? configuredPath, string? shippedContentFolder, ICollection<string>? problems = null)
        => Find(configuredPath, shippedContentFolder, SystemCandidates, problems);

    /// <summary>A Latin font: the configured one, else one of <paramref name="candidates"/>; null when none exists.</summary>
    public static string? FindLatin(string? configuredPath, IReadOnlyList<string> candidates, ICollection<string>? problems = null)
        => Find(configuredPath, null, candidates, problems);

    /// <summary>
    /// The font files to draw text with, in lookup order: Latin first, then CJK. A code point is
    /// drawn from the first file that has it. Empty when no font file was found at all.
    /// </summary>
    public static List<string> FindChain(string? cjkPath, string? latinPath, string? shippedContentFolder, ICollection<string>? problems = null)
    {
        var chain = new List<string>(2);
        string? latin = FindLatin(latinPath, LatinCandidates, problems);
        string? cjk = Find(cjkPath, shippedContentFolder, problems);
        if (latin is not null) chain.Add(latin);
        if (cjk is not null && !string.Equals(cjk, latin, StringComparison.Ordinal)) chain.Add(cjk);
        if (cjk is null)
            problems?.Add("No CJK-capable font found; Chinese characters will show as the replacement character. Set Font:Path to a .ttf or .otf file with CJK glyphs.");
        return chain;
    }

    private static bool IsLoadable(string path)
    {
        string ext = Path.GetExtension(path);
        return (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            && File.Exists(path);
    }
}
