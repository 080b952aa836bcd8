/*
 * Carries width, height and refresh rate as one value compared by content.
 */
namespace Engine;

/// <summary>A display mode.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => Width + " x " + Height + " @ " + RefreshRate + "Hz";
}
