/*
 * Holds the colours, multiplier and fade time of a tint transition as a plain value, with a ready
 * set of defaults.
 */
using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>The colours of a colour-tint transition.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Built afresh on each read, so changing the result alters no other block. Start from it
    /// rather than from default(ColorBlock), whose multiplier and alphas are all 0.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1f, 1f, 1f, 1f),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}
