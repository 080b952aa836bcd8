namespace Engine.UI;

public sealed partial class RectTransform
{
    /// <summary>Asks the driver of a rectangle's layout values (a layout group or fitter) to apply them again.</summary>
    public delegate void ReapplyDrivenProperties(RectTransform driven);
}
