namespace Engine.UI;

/// <summary>
/// A graphic that the masks above it may clip (images, raw images, texts). With
/// <see cref="Maskable"/> off it is drawn and hit in full, whatever masks lie above it.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    /// <summary>Whether masks and rect masks above (and on) its object clip it.</summary>
    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            UISystem.MarkStructureChanged();
        }
    }

    internal override bool ClippedByMasks => _maskable;
}
