/// <summary>Wires the desktop stand-ins of the native platform to their settings (the composition root calls it once).</summary>
public static class DesktopPlatform
{
    /// <summary>The settings in use.</summary>
    public static PlatformSettings Settings => DesktopNative.Default.Settings;

    /// <summary>
    /// Takes the settings. Invalid ones are refused with an <see cref="ArgumentException"/> naming every
    /// problem; the settings in use stay.
    /// </summary>
    public static void Configure(PlatformSettings settings, IClipboard? clipboard = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        List<string> problems = settings.Validate();
        if (problems.Count > 0)
            throw new ArgumentException("Invalid platform settings: " + string.Join("; ", problems), nameof(settings));
        DesktopNative.Default.Configure(settings);
        if (clipboard is not null)
            DesktopNative.Default.Clipboard = clipboard;
        SDKConfig.sdkJavaClass = settings.ChannelSdkClass ?? "";
    }
}
