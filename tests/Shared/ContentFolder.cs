namespace TestSupport;

/// <summary>The source tree's content folder, found above the test's output folder.</summary>
public static class ContentFolder
{
    /// <summary>The first content folder above the output folder that holds <paramref name="relative"/> (a file or a folder).</summary>
    public static string Holding(string relative)
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "content");
            string inside = Path.Combine(candidate, relative);
            if (File.Exists(inside) || Directory.Exists(inside))
                return candidate;
        }
        throw new FileNotFoundException("content/" + relative + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The path of <paramref name="relative"/> in the content folder that holds it.</summary>
    public static string PathOf(string relative) => Path.Combine(Holding(relative), relative);
}
