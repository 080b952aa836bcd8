using System.Text;
using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>
/// The UI service library of the scripts: static operations that find and drive the controls of a
/// screen. The target object comes first; a missing object or component is ignored unless an
/// operation says otherwise. Some operations are also called by the host itself.
/// </summary>
public partial class UIHelper
{
    public static readonly string no_breaking_space = "\u00A0";

    private static Vector2 v2ComTmp;

    // ---- texts --------------------------------------------------------------------------------

    /// <summary>
    /// Sets the text of the object's text component; a null or empty text changes nothing. A
    /// backslash-n pair becomes a line break and every space a no-break space.
    /// </summary>
    public static void SetLabelText(GameObject? kObj, string? strText)
    {
        if (!EngineObject.IsAlive(kObj) || string.IsNullOrEmpty(strText))
            return;
        if (kObj!.GetComponent<Text>() is not { } label)
            return;
        label.Content = NoBreak(LineBreaks(strText));
    }

    /// <summary>The line-break rule: every backslash followed by the letter n becomes one line break.</summary>
    internal static string LineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>The no-break rule: every ordinary space becomes U+00A0, so that lines never break at a space.</summary>
    internal static string NoBreak(string text) => text.Replace(" ", no_breaking_space, StringComparison.Ordinal);

    // ---- buttons --------------------------------------------------------------------------------

    /// <summary>
    /// Replaces the run-time click listeners of the object's button with one that calls the script
    /// function with the object, except while more than one touch is down. The value is called as a
    /// function when the click comes; anything else fails then, at the click.
    /// </summary>
    public static void SetButtonClickEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ClickAdapter(kObj, kLuaFunc);
        if (!EngineObject.IsAlive(kObj) || kObj!.GetComponent<Button>() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(adapter.OnClick);
    }

    private sealed class ClickAdapter(GameObject? target, object? func)
    {
        public void OnClick()
        {
            if (Input.TouchCount > 1)
                return;
            ((LuaFunction)func!).Invoke(target);
        }
    }

    // ---- sliders --------------------------------------------------------------------------------

    /// <summary>Sets the value of the object's slider; a value that is not a number is ignored.</summary>
    public static void SetSliderValue(GameObject? kObj, float fVal)
    {
        if (float.IsNaN(fVal) || !EngineObject.IsAlive(kObj) || kObj!.GetComponent<Slider>() is not { } slider)
            return;
        slider.Value = fVal;
    }

    // ---- images ---------------------------------------------------------------------------------

    /// <summary>
    /// Fits the image's rectangle to its sprite's aspect: 0 leaves it, 1 keeps the width, 2 keeps the
    /// height. Needs the image unless the mode is 0.
    /// </summary>
    public static void SetImageNativeRatio(Image? img, int type)
    {
        if (type == 0)
            return;
        ArgumentNullException.ThrowIfNull(img);
        RectTransform rect = img.RectTransform;
        Vector2 size = rect.SizeDelta;
        float pw = img.PreferredWidth, ph = img.PreferredHeight;
        if (type == 2)
            v2ComTmp = new Vector2(size.y * pw / ph, size.y);
        else if (type == 1)
            v2ComTmp = new Vector2(size.x, size.x * ph / pw);
        rect.SizeDelta = v2ComTmp;
    }

    // ---- layout and scene objects --------------------------------------------------------------

    /// <summary>
    /// The centre of the object's UI rectangle in the content's local space; (0, 0, 0) when either is
    /// missing or the content has no parent. Needs the object's UI rectangle.
    /// </summary>
    public static Vector3 GetTargetPosInContent(GameObject? content, GameObject? oObj)
    {
        if (!EngineObject.IsAlive(content) || !EngineObject.IsAlive(oObj) || content!.Transform.Parent is null)
            return Vector3.zero;
        RectTransform rect = oObj!.Transform as RectTransform
            ?? throw new InvalidOperationException(oObj.Name + " has no UI rectangle");
        Vector3 p = content.Transform.InverseTransformPoint(rect.Position);
        Vector2 size = rect.Rect.size;
        return p + new Vector3((0.5f - rect.Pivot.x) * size.x, (0.5f - rect.Pivot.y) * size.y, 0f);
    }

    // ---- canvases and the view stack -------------------------------------------------------------

    /// <summary>The active scene object named "FullRemind", or null; the host's confirmation pop-up goes under it.</summary>
    public static GameObject? GetFullRemind() => GameObject.Find("FullRemind");

    // ---- media and platform services -------------------------------------------------------------

    /// <summary>The language table of that text asset, or null (a missing table is logged).</summary>
    public static LanguageTable? ReadLanguageTable(string strName)
    {
        if (AppFacade.Instance.ResMgr?.LoadTextAsset(strName) is not { } asset)
        {
            AppFacade.Instance.LogMgr?.LogError("Read Table Error ,No This Table: " + strName);
            return null;
        }
        var table = new LanguageTable();
        return table.BuildTable(asset.Text) ? table : null;
    }
}
