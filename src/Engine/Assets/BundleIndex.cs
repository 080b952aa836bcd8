using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>The index entry of a bundle: its name, its assets in order, its scenes and dependencies.</summary>
public sealed record BundleIndex(
    [property: JsonPropertyName("format")] int Format,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("assets")] string[] Assets,
    [property: JsonPropertyName("dependencies")] string[] Dependencies)
{
    public const int CurrentFormat = 1;

    /// <summary>Zip entry of the index; asset paths always have a folder, so none can take this name.</summary>
    public const string EntryName = "@index.json";
}
