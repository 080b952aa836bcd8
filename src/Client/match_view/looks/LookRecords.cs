using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;

namespace Vardek.Display;

// The rows of the look, kit and skill-effect tables. Field names are the JSON member names, spelled
// as the tables spell them.

/// <summary>One row of the look table, keyed by the player's common id.</summary>
public class ModelData
{
    public string? faceTextureID;
    public string? name;
    public int somatotype;
    public string? bodyHair;
    public string? bodyTextureID;
    public string? kitname;
    public int height;
    public string? hairColor;
    public string? hairID;
    public string? hairTextureID;
    public int isUseFaceHair;
    public string? faceID;
    public string? faceHairTexID;
}

/// <summary>The resolved look of one key. Shared from the cache: readers never change it.</summary>
public class ModelDisplayData
{
    public string? id;
    public string? name;
    public string? bodyTexture;
    public string? bodyHairTexture;
    public string? faceMesh;
    public string? faceTexture;
    public string? faceHairTexture;
    public string? hairMesh;
    public string? hairTextrue;
    public bool isUseFaceHair;
    public string? beardTexture;
    public float height;
    public Color hairColor;
    public string? somato;
    public bool isCache;
    public bool isUser;

    public ModelDisplayData Clone() => (ModelDisplayData)MemberwiseClone();

    public override string ToString()
    {
        var sb = new StringBuilder("ModelDisplayData:{\nname:");
        sb.Append(name)
            .Append("\nbodyTexture:").Append(bodyTexture)
            .Append("\nbodyHairTexture:").Append(bodyHairTexture)
            .Append("\nfaceMesh:").Append(faceMesh)
            .Append("\nfaceTexture:").Append(faceTexture)
            .Append("\nfaceHairTexture:").Append(faceHairTexture)
            .Append("\nhairMesh:").Append(hairMesh)
            .Append("\nhairTextrue:").Append(hairTextrue)
            .Append("\nheight:").Append(height.ToString(CultureInfo.InvariantCulture))
            .Append("\n}");
        return sb.ToString();
    }
}

/// <summary>The lookups of user avatars: part key to skin key, hair mesh, textures and hair colour.</summary>
public class ModelUserData
{
    public Dictionary<string, string>? bodys;
    public Dictionary<string, string>? hairGos;
    public Dictionary<string, string>? hairTexs;
    public Dictionary<string, string>? bodyHairTexs;
    public Dictionary<string, string>? faceHairTexs;
    public Dictionary<string, Color>? hairColors;

    public string GetBodyTextureID(string? key) => Find(bodys, key) ?? "A";

    public string GetHairMesh(string? key) => Find(hairGos, key) ?? "null";

    public string GetHairTex(string? key) => Find(hairTexs, key) ?? "null";

    public string GetBodyHairTex(string? key) => Find(bodyHairTexs, key) ?? "";

    public string? GetFaceHairTex(string? key) => Find(faceHairTexs, key);

    public Color GetHairColor(string? key) =>
        hairColors is not null && key is not null && hairColors.TryGetValue(key, out Color c) ? c : ModelConfig.HairColorBlack;

    private static string? Find(Dictionary<string, string>? map, string? key) =>
        map is not null && key is not null && map.TryGetValue(key, out string? v) ? v : null;
}

/// <summary>One kit row, keyed by the club's kit id.</summary>
public class ClothData
{
    public int id;
    public string? name;
    public string? home;
    public string? away;
    public int homecolor;
    public int awaycolor;
}

/// <summary>The display timing of one skill's buff effects for levels 1 to 3.</summary>
public class PlayerEffectData
{
    public string? id;
    public float duration;
    public string? start;
    public string? on;
    public float duration2;
    public string? start2;
    public string? on2;
    public float duration3;
    public string? start3;
    public string? on3;

    /// <summary>The start effect, its duration and the lasting effect of a buff level; false for levels other than 1 to 3.</summary>
    public bool TryGetLevel(int level, out float seconds, out string? startEffect, out string? lastingEffect)
    {
        switch (level)
        {
            case 1: seconds = duration; startEffect = start; lastingEffect = on; return true;
            case 2: seconds = duration2; startEffect = start2; lastingEffect = on2; return true;
            case 3: seconds = duration3; startEffect = start3; lastingEffect = on3; return true;
            default: seconds = 0f; startEffect = null; lastingEffect = null; return false;
        }
    }
}
