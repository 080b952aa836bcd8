using Engine;

/// <summary>A marker that names the kind of UI element its object carries.</summary>
public interface IMark
{
    string ComponentName { get; }
    Transform Transform { get; }
}

/// <summary>Names the first UI element kind found on its object, in a fixed order; "Transform" when none.</summary>
public class LuaMark : Behaviour, IMark
{
    /// <summary>The kinds tested, in order, by component type name.</summary>
    public static readonly string[] Kinds =
    [
        "UIMultiScroller", "ScrollRect", "InputField", "Button", "Text", "RawImage", "Toggle", "Slider", "Scrollbar", "Image",
        "ToggleGroup", "Animator", "Canvas", "RectTransform",
    ];

    public string ComponentName
    {
        get
        {
            foreach (string kind in Kinds)
            {
                if (GameObject.GetComponent(kind) is not null)
                    return kind;
            }
            return "Transform";
        }
    }

    Transform IMark.Transform => Transform;
}

/// <summary>A marker whose kind is always "Transform".</summary>
public class LuaSubMark : Behaviour, IMark
{
    public string ComponentName => "Transform";

    Transform IMark.Transform => Transform;
}
