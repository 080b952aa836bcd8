/*
 * Passes a fixed list of component types, one generic call each, to the ComponentTypes registry
 * when the module is initialised. Nothing here scans the assembly, so a new component type that
 * must be found by name through this list needs its own line in it.
 */
using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>Registers the UI component types under their names, so templates and scripts find them by name.</summary>
internal static class UIComponentTypes
{
#pragma warning disable CA2255 // the names must be known before the first template is read
    /// <summary>
    /// The runtime runs this once, before other code in the module executes, so no explicit call is
    /// needed. The attribute requires a static, non-generic method without parameters or result. An
    /// exception escaping here would surface as a module initialisation failure, so keep the body
    /// to plain registration.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentTypes.Register<RectTransform>();
        ComponentTypes.Register<Canvas>();
        ComponentTypes.Register<CanvasScaler>();
        ComponentTypes.Register<CanvasGroup>();
        ComponentTypes.Register<GraphicRaycaster>();
        ComponentTypes.Register<RectMask2D>();
        ComponentTypes.Register<Mask>();
        ComponentTypes.Register<Image>();
        ComponentTypes.Register<RawImage>();
        ComponentTypes.Register<Text>();
        ComponentTypes.Register<Selectable>();
        ComponentTypes.Register<Button>();
        ComponentTypes.Register<Toggle>();
        ComponentTypes.Register<ToggleGroup>();
        ComponentTypes.Register<Slider>();
        ComponentTypes.Register<Scrollbar>();
        ComponentTypes.Register<ScrollRect>();
        ComponentTypes.Register<InputField>();
        ComponentTypes.Register<Dropdown>();
        ComponentTypes.Register<HorizontalLayoutGroup>();
        ComponentTypes.Register<VerticalLayoutGroup>();
        ComponentTypes.Register<GridLayoutGroup>();
        ComponentTypes.Register<LayoutElement>();
        ComponentTypes.Register<ContentSizeFitter>();
        ComponentTypes.Register<EventSystem>();
        ComponentTypes.Register<Camera>();
        ComponentTypes.Register<TouchGestureRecognizer>();
        ComponentTypes.Register<RecyclingListView>();
        ComponentTypes.Register<RecyclingGridView>();
        ComponentTypes.Register<RecyclingListItem>();
    }
}
