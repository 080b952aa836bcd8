namespace Engine.Assets;

/// <summary>A material property: a number, a vector or colour, or a texture.</summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, float Number, Vector4 Vector, Texture? Texture)
{
    public static MaterialValue Of(Color c) => new(MaterialValueKind.Vector, 0, new Vector4(c.r, c.g, c.b, c.a), null);
    public static MaterialValue Of(float f) => new(MaterialValueKind.Float, f, default, null);
    public static MaterialValue Of(Vector4 v) => new(MaterialValueKind.Vector, 0, v, null);
    public static MaterialValue Of(Texture? t) => new(MaterialValueKind.Texture, 0, default, t);
}
