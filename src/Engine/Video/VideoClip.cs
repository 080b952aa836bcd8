using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine;

/// <summary>
/// A video clip as the desktop build knows it: its length in seconds and a poster frame shown in its
/// place. The desktop build decodes no video; the clip is played by time so that everything that
/// waits on its end works the same. Stored as a data asset ("length", "poster": {"asset": ...}).
/// </summary>
public sealed class VideoClip : DataAsset
{
    [JsonPropertyName("length")]
    public double Length { get; set; }

    [JsonPropertyName("poster")]
    public Texture2D? Poster { get; set; }
}
