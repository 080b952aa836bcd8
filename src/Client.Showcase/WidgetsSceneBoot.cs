using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// Shows one page of widgets alone, from its template in the shipped content: a canvas at 1280 × 720, an event
/// system, the page's template (its widgets under "UIRoot") and the page's host component with sample data.
/// A new page is one line in <see cref="Pages"/>.
/// </summary>
public static class WidgetsSceneBoot
{
    public const string DefaultPage = "lists";

    /// <summary>A page from a template of a bundle, or (no bundle) one its host builds in code under an empty "UIRoot".</summary>
    public sealed record Page(string? Bundle, string? Template, Action<GameObject> Host);

    public static readonly IReadOnlyDictionary<string, Page> Pages = new Dictionary<string, Page>(StringComparer.Ordinal)
    {
        ["lists"] = new("prefabs/widgets", "Lists", root => root.AddComponent<WidgetsListsPage>()),
        ["scrolls"] = new("prefabs/widgets", "Scrolls", root => root.AddComponent<WidgetsScrollsPage>()),
        ["games"] = new("prefabs/widgets", "Games", root => root.AddComponent<WidgetsGamesPage>()),
        ["text"] = new(null, null, root =>
        {
            root.AddComponent<WidgetsTextPage>();
            root.AddComponent<WidgetsTextPopUp>();
        }),
    };

    /// <summary>Builds the page; false (logged) for an unknown page or a template that cannot be loaded.</summary>
    public static bool Show(string pageName)
    {
        if (!Pages.TryGetValue(pageName, out Page? page))
        {
            EngineConsole.LogError("Widgets page '" + pageName + "' is not known (" + string.Join(", ", Pages.Keys) + ")");
            return false;
        }
        if (page.Bundle is null || page.Template is null)
        {
            var built = GameObject.CreateWith<RectTransform>("UIRoot");
            built.Transform.SetParent(NewCanvas().Transform, false);
            var rt = (RectTransform)built.Transform;
            rt.AnchorMin = Vector2.zero;
            rt.AnchorMax = Vector2.one;
            rt.SizeDelta = Vector2.zero;
            page.Host(built);
            return true;
        }
        string path = Path.Combine(Application.StreamingAssetsPath, page.Bundle + AppConst.ABPostfix);
        AssetBundle? bundle = null;
        GameObject root;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            ObjectTemplate template = bundle.LoadAsset<ObjectTemplate>(page.Template)
                ?? throw new AssetLoadException("'" + path + "' holds no template '" + page.Template + "'");
            root = template.Instantiate(NewCanvas().Transform);
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The widgets page '" + pageName + "' cannot be shown: " + e.Message);
            return false;
        }
        finally
        {
            bundle?.Unload(false);
        }
        page.Host(root);
        return true;
    }

    private static GameObject NewCanvas()
    {
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }
}
