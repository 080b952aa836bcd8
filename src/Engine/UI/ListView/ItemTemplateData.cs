namespace Engine.UI;

/// <summary>A named item template of a recycling view, with its default padding and how many copies to make at set-up.</summary>
public sealed class ItemTemplateData
{
    public GameObject? Template;
    public float Padding;
    public int InitCreateCount;
}
