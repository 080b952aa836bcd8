namespace Engine.Assets;

/// <summary>
/// Base of plain data assets: records read from a JSON file of a bundle with System.Text.Json
/// when they are loaded as their own type (the audio configuration, for example).
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base("") { }
}
