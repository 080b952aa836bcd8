using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens web addresses with the platform's opener. Only absolute http and https addresses pass;
/// the address goes to the opener as one argument of an argument list (no shell ever parses it).
/// </summary>
internal static class UrlOpener
{
    /// <summary>Starts the opener; replaced in tests so that no process starts.</summary>
    internal static Action<ProcessStartInfo> Launcher { get; set; } = DefaultLaunch;

    /// <summary>The address to hand to the opener, or null (with the reason) when it is refused.</summary>
    internal static string? Validate(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return null; }
        string text = url.Trim();
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]) || char.IsWhiteSpace(text[i])) { reason = "the address contains blanks or control characters"; return null; }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)) { reason = "the address is not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = "only http and https addresses are opened"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address has no host"; return null; }
        return uri.AbsoluteUri;
    }

    /// <summary>The opener command for this platform with the address as its only argument.</summary>
    internal static ProcessStartInfo BuildStartInfo(string checkedUrl)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(checkedUrl);
        return psi;
    }

    public static bool Open(string? url)
    {
        string? checkedUrl = Validate(url, out string reason);
        if (checkedUrl is null)
        {
            EngineConsole.LogWarning("OpenURL refused (" + reason + "): " + Shorten(url));
            return false;
        }
        try
        {
            Launcher(BuildStartInfo(checkedUrl));
            return true;
        }
        catch (Exception e)
        {
            EngineConsole.LogWarning("OpenURL failed for " + checkedUrl + ": " + e.Message);
            return false;
        }
    }

    private static void DefaultLaunch(ProcessStartInfo psi)
    {
        using Process? p = Process.Start(psi);
    }

    private static string Shorten(string? url)
    {
        if (url is null) return "(null)";
        return url.Length <= 200 ? url : url[..200] + "...";
    }
}
