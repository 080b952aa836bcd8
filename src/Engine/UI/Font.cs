namespace Engine.UI;

/// <summary>
/// A font: a name, its metrics and the atlas the renderer samples. The back end may rebuild the atlas
/// (for example when new code points are requested); it then calls <see cref="NotifyAtlasRebuilt"/>
/// and the texts using the font rebuild their meshes.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;

    public Font(string name, IFontMetrics? metrics = null) : base(name)
        => Metrics = metrics ?? HeadlessFontMetrics.Instance;

    public IFontMetrics Metrics { get; set; }

    /// <summary>The atlas as an engine texture, when the back end keeps one.</summary>
    public Engine.Assets.Texture2D? Atlas { get; set; }

    /// <summary>The back end's own handle of the font or its atlas.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raised after the atlas changed; glyph uv rectangles of earlier layouts are stale.</summary>
    public event Action<Font>? AtlasRebuilt;

    public void NotifyAtlasRebuilt()
    {
        try { AtlasRebuilt?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>The font texts use when they have none; a headless font until a back end installs another.</summary>
    public static Font Default
    {
        get => s_default ??= new Font("Default");
        set => s_default = value ?? throw new ArgumentNullException(nameof(value));
    }
}
