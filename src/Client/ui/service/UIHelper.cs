using System.Globalization;
using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>
/// The UI service library of the scripts: static operations that find and drive the controls of a
/// screen. The target object comes first; a missing object or component is ignored unless an
/// operation says otherwise. Some operations are also called by the host itself. The operations are
/// spread over partial files by subject (buttons, controls, images and texts, moves, animation).
/// </summary>
public partial class UIHelper
{
    /// <summary>The sprite slots of <see cref="SetButtonSpriteSwap"/>.</summary>
    public enum BtnSptSwap
    {
        Target = 1,
        Highlighted = 2,
        Pressed = 3,
        Disabled = 4,
    }

    /// <summary>The formation-card pool while one exists (it registers itself).</summary>
    public static GameObjectPool? FormationCardPool
    {
        get => ClientSession.Current.FormationCardPool is { } pool && EngineObject.IsAlive(pool) ? pool : null;
        set => ClientSession.Current.FormationCardPool = value;
    }

    /// <summary>The player pool while one exists (it registers itself).</summary>
    public static GameObjectPool? PlayerPool
    {
        get => ClientSession.Current.PlayerPool is { } pool && EngineObject.IsAlive(pool) ? pool : null;
        set => ClientSession.Current.PlayerPool = value;
    }

    /// <summary>Named curves of the live curve-target components, read by the curve moves.</summary>
    public static Dictionary<string, AnimationCurve> AnimationCurveDict
    {
        get => ClientSession.Current.AnimationCurves;
        set => ClientSession.Current.AnimationCurves = value ?? throw new ArgumentNullException(nameof(AnimationCurveDict), "AnimationCurveDict cannot be nil");
    }

    /// <summary>The recorded visibility of the views on the view stack.</summary>
    public static Dictionary<int, bool> UIAttachViewActive
    {
        get => ClientSession.Current.ViewRecord;
        set => ClientSession.Current.ViewRecord = value ?? throw new ArgumentNullException(nameof(UIAttachViewActive), "UIAttachViewActive cannot be nil");
    }

    public static readonly string no_breaking_space = "\u00A0";

    public static readonly string AtlasMainPath = "Texture/UI/";

    /// <summary>Scratch result of <see cref="GetColorByStr"/>; holds only the last one.</summary>
    private static Color color;

    /// <summary>Scratch size of <see cref="SetImageNativeRatio"/>; holds only the last one.</summary>
    private static Vector2 v2ComTmp;

    // ---- text rules -----------------------------------------------------------------------------

    /// <summary>The line-break rule: every backslash followed by the letter n becomes one line break.</summary>
    internal static string LineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>The no-break rule: every ordinary space becomes U+00A0, so that lines never break at a space.</summary>
    internal static string NoBreak(string text) => text.Replace(" ", no_breaking_space, StringComparison.Ordinal);

    // ---- colour strings -------------------------------------------------------------------------

    /// <summary>
    /// Reads RRGGBBAA: four hexadecimal pairs, each divided by 255; characters after the eighth are
    /// ignored. Shorter texts, a leading '#' or any other non-hexadecimal pair fail.
    /// </summary>
    private static Color GetColorByStr(string? hex)
    {
        color = ParseColor(hex);
        return color;
    }

    internal static Color ParseColor(string? hex)
    {
        if (hex is null || hex.Length < 8)
            throw new FormatException("colour text '" + hex + "' is not RRGGBBAA");
        return new Color(Channel(hex, 0), Channel(hex, 2), Channel(hex, 4), Channel(hex, 6));
    }

    private static float Channel(string hex, int at)
    {
        // a blank before or after a single digit of a pair is accepted
        ReadOnlySpan<char> pair = hex.AsSpan(at, 2).Trim(' ');
        if (pair.Length == 0 || !byte.TryParse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            throw new FormatException("colour text '" + hex + "' is not RRGGBBAA");
        return b / 255f;
    }

    // ---- shared adapters ------------------------------------------------------------------------

    /// <summary>The value as a script function when it is one, else null (the direct store).</summary>
    internal static LuaFunction? AsFunction(object? value) => value as LuaFunction;

    /// <summary>A host action calling the script value without arguments when it is live (the skipping adapter).</summary>
    internal static Action Skipping(string operation, object? value) => new UIScriptCall(operation, value).Invoke;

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
