using System.Text.Json.Serialization;
using Engine;
using Engine.Assets;

/// <summary>
/// The audio table: one row per sound, with its number, its kind and the clip (a member
/// {"asset": "audio/click.wav"} naming a clip of the table's bundle).
/// </summary>
public sealed class AudioCfg : DataAsset
{
    public sealed class ItemInfo
    {
        public int ID;
        public AudioEventType Type;
        public AudioClip? Clip;
    }

    [JsonPropertyName("AudioData")]
    public List<ItemInfo> m_AudioData = new();

    [JsonIgnore]
    public List<ItemInfo> AudioData => m_AudioData;
}
