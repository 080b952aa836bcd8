using Engine;
using Engine.Assets;

namespace Vardek.Display;

/// <summary>Puts one of its textures on the match-point field's material.</summary>
public class MatchPointField : Behaviour
{
    public List<Texture?> textures = [];
    public GameObject? formation_MatchPoint;
    private Material? _material;

    public Material? GetMaterial() => _material ??= formation_MatchPoint?.GetComponent<Renderer>()?.Material;

    /// <summary>The field shows texture <paramref name="id"/> (1-based); an id outside the list changes nothing.</summary>
    public void UpdateTexture(int id)
    {
        if (id < 1 || id > textures.Count)
            return;
        GetMaterial()?.SetTexture("_Texture", textures[id - 1]);
    }
}
