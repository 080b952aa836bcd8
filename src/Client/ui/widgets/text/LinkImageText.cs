using Engine;
using Engine.UI;

/// <summary>
/// Rich text with named links: a click raises <see cref="onHrefClick"/> with the name of every link
/// whose boxes hold the click point, or <see cref="onOtherClick"/> with "not click herf" when none does.
/// </summary>
public class LinkImageText : Behaviour, IPointerClickHandler
{
    public const string NotClickHerf = "not click herf";

    public sealed class HrefClickEvent : UIEvent<string>;

    public HrefClickEvent onHrefClick = new();
    public HrefClickEvent onOtherClick = new();

    /// <summary>The links with their boxes in the object's local space.</summary>
    public readonly List<(string Name, List<Rect> Boxes)> hrefInfos = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Transform is not RectTransform rect)
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out Vector2 local);
        ClickAt(local);
    }

    /// <summary>Raises the click events for a point in the object's local space.</summary>
    public void ClickAt(Vector2 local)
    {
        bool hit = false;
        foreach (var (name, boxes) in hrefInfos)
        {
            foreach (var box in boxes)
            {
                if (!box.Contains(local))
                    continue;
                hit = true;
                onHrefClick.Invoke(name);
                break;
            }
        }
        if (!hit)
            onOtherClick.Invoke(NotClickHerf);
    }
}
