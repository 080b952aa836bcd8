/*
 * Bundles the font, style, wrapping, box, colour and best-fit inputs of text layout in a value
 * type, so setting a field on a copy leaves the source unchanged.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>What a text lays out with.</summary>
public struct TextSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public Rect Extents;
    public Color32 Color;
    public bool BestFit;
    public int BestFitMinSize;
    public int BestFitMaxSize;
}
