namespace Engine.Assets;

/// <summary>Anything a material or a raw image can sample: a readable texture or a render texture.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Handle the graphics backend keeps for this texture.</summary>
    public object? NativeHandle { get; set; }
}
