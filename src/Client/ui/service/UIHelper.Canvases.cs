using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>Own canvases and drawing order, the notch edge, the view stack and its record, the fixed roots and the 3-D stages.</summary>
public partial class UIHelper
{
    private const string CanvasRootPath = "UIRoot/CanvasRoot";
    private const string UIAttachPath = "UIRoot/CanvasRoot/UIAttach";
    private const string PerspectiveAttachPath = "UIRoot_Perspective/UIAttach";
    private const int NotchEdgeOrder = 2000;

    // ---- canvases and sorting --------------------------------------------------------------------

    /// <summary>Gives the object an overriding canvas at that order; a new canvas brings a hit tester so the object stays clickable.</summary>
    public static void SetCanvas(GameObject? obj, int sort)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        Canvas? canvas = obj!.GetComponent<Canvas>();
        if (canvas is null)
        {
            canvas = obj.AddComponent<Canvas>();
            obj.AddComponent<GraphicRaycaster>();
        }
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sort;
    }

    /// <summary>Removes the hit tester, then the canvas (both at the end of the frame).</summary>
    public static void RemoveCanvas(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        if (obj!.GetComponent<GraphicRaycaster>() is { } raycaster)
            EngineObject.Destroy(raycaster);
        if (obj.GetComponent<Canvas>() is { } canvas)
            EngineObject.Destroy(canvas);
    }

    public static void AddGuideSorting(GameObject? obj)
    {
        if (EngineObject.IsAlive(obj) && obj!.GetComponent<GuideSorting>() is null)
            obj.AddComponent<GuideSorting>();
    }

    public static void SetGuideSorting(GameObject? obj, int sort) => Find<GuideSorting>(obj)?.SetSort(sort);

    public static void RemoveGuideSorting(GameObject? obj)
    {
        if (Find<GuideSorting>(obj) is not { } guide)
            return;
        guide.Delete();
        EngineObject.Destroy(guide);
    }

    /// <summary>The canvas order; -1 for no object or no canvas.</summary>
    public static int GetSortingOrderOfCanvas(GameObject? kObj) => Find<Canvas>(kObj)?.SortingOrder ?? -1;

    /// <summary>An object without a canvas is logged by name and gets an overriding one.</summary>
    public static void SetSortingOrderOfCanvas(GameObject? kObj, int value)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        Canvas? canvas = kObj!.GetComponent<Canvas>();
        if (canvas is null)
        {
            UIScriptCall.Log(kObj.Name);
            canvas = kObj.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
        }
        canvas.SortingOrder = value;
    }

    // ---- notch edge and canvas root --------------------------------------------------------------

    /// <summary>The canvas root's bottom margin; 0 without it.</summary>
    public static float GetCanvasRootBottom() => GuardedRect(GameObject.Find(CanvasRootPath))?.OffsetMin.y ?? 0f;

    /// <summary>Gives a full-screen object outside the canvas root the same notch margins.</summary>
    public static void SetOffsetCanvasRoot(GameObject? root)
    {
        if (!EngineObject.IsAlive(root) || GuardedRect(GameObject.Find(CanvasRootPath)) is not { } canvasRoot)
            return;
        RectTransform rect = NeedRect(root);
        rect.OffsetMin = canvasRoot.OffsetMin;
        rect.OffsetMax = canvasRoot.OffsetMax;
    }

    public static void SetIphoneXEdgeVisible(bool value) => NotchEdge()?.SetActive(value);

    /// <summary>The notch edge's canvas order: 2000 when on, 0 when off (the canvas stays).</summary>
    public static void SetIphoneXEdgeCanvasEnable(bool value)
    {
        if (Find<Canvas>(NotchEdge()) is { } canvas)
            canvas.SortingOrder = value ? NotchEdgeOrder : 0;
    }

    private static GameObject? NotchEdge() => GameObject.Find(CanvasRootPath)?.Transform.Find("IsIphoneX")?.GameObject;

    // ---- view stack --------------------------------------------------------------------------------

    /// <summary>
    /// Whether no shown view lies over the last shown view of that name; also true when no shown view
    /// has the name, false when there is no view stack.
    /// </summary>
    public static bool IsViewInUIAttachTop(string? name)
    {
        if (GameObject.Find(UIAttachPath) is not { } attach)
            return false;
        Transform t = attach.Transform;
        int found = -1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy)
                continue;
            if (child.Name == name)
                found = i;
            if (found != -1 && i > found)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Shows or hides the whole view stack. It is looked up under the canvas root, hidden included, so a
    /// stack hidden here can be shown again.
    /// </summary>
    public static void SetUIAttachAcitve(bool value) => GameObject.Find(CanvasRootPath)?.Transform.Find("UIAttach")?.GameObject.SetActive(value);

    /// <summary>
    /// Records which views are shown and hides them all. A view already recorded as shown stays recorded
    /// so when this runs again before a restore; the views are keyed by their object's id.
    /// </summary>
    public static void RecordUIActiveStatusAndHideAll()
    {
        GameObject? attach = GameObject.Find(UIAttachPath);
        if (attach is null)
        {
            UIAttachViewActive.Clear();
            return;
        }
        Transform t = attach.Transform;
        var record = new Dictionary<int, bool>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            bool shown = child.ActiveInHierarchy;
            record[child.InstanceId] = shown || (UIAttachViewActive.TryGetValue(child.InstanceId, out bool was) && was);
            if (shown)
                child.SetActive(false);
        }
        UIAttachViewActive.Clear();
        foreach (KeyValuePair<int, bool> entry in record)
            UIAttachViewActive[entry.Key] = entry.Value;
    }

    /// <summary>Shows the views recorded as shown, then empties the record; views recorded hidden or made later stay as they are.</summary>
    public static void ReturnUIActiveStatus()
    {
        if (GameObject.Find(UIAttachPath) is not { } attach)
            return;
        Transform t = attach.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (UIAttachViewActive.TryGetValue(child.InstanceId, out bool shown) && shown)
                child.SetActive(true);
        }
        UIAttachViewActive.Clear();
    }

    // ---- fixed roots -------------------------------------------------------------------------------

    public static GameObject? GetPerspectiveUIAttach() => GameObject.Find(PerspectiveAttachPath);

    public static GameObject? GetMatchAttack() => GameObject.Find("UIRoot/CanvasRoot/MatchAttach");

    public static GameObject? GetUIRoot() => GameObject.Find("GameMain/UIRoot");

    public static GameObject? GetUIStorageRoot() => GameObject.Find("GameMain/UIRoot/CanvasRoot/UIStorage");

    /// <summary>
    /// Hands the perspective line map to f(map), loading it from the template at path under the
    /// perspective root when it is not there yet; a map loaded for a function survives scene loads.
    /// </summary>
    public static void CreatePLineMap(string? path, object? LuaFunc)
    {
        LuaFunction? f = LuaFunc as LuaFunction;
        if (GameObject.Find(PerspectiveAttachPath + "/Map_All") is { } map)
        {
            if (f is { IsAlive: true })
                UIScriptCall.Call(nameof(CreatePLineMap), f, map);
            return;
        }
        GameObject? loaded = LuaHelper.LoadPrefab(path ?? "", GameObject.Find(PerspectiveAttachPath));
        if (loaded is null || f is not { IsAlive: true })
            return;
        EngineObject.DontDestroyOnLoad(loaded);
        UIScriptCall.Call(nameof(CreatePLineMap), f, loaded);
    }

    /// <summary>Puts the highlight under the target and makes it fill the target exactly.</summary>
    public static void SetGuideParent(GameObject? gameObject, GameObject? target)
    {
        RectTransform rect = NeedRect(gameObject);
        ArgumentNullException.ThrowIfNull(target);
        rect.SetParent(target.Transform, true);
        rect.AnchorMin = Vector2.zero;
        rect.AnchorMax = Vector2.one;
        rect.OffsetMin = Vector2.zero;
        rect.OffsetMax = Vector2.zero;
        rect.AnchoredPosition = Vector2.zero;
    }

    // ---- 3-D stages ----------------------------------------------------------------------------------

    public static GameObject? Open3DMatchObj() => OpenStage("MatchNode");

    public static void Close3DMatchObj() => CloseStage("MatchNode");

    /// <summary>Kept for the scripts; the match view draws without a render texture here.</summary>
    public static void ActiveMatchRenderTexture(bool active) { }

    public static GameObject? OpenRecruitObj() => OpenStage("RecruitNode");

    public static void CloseRecruitObj() => CloseStage("RecruitNode");

    public static GameObject? OpenRecruitGirlObj() => OpenStage("RecruitGirlNode");

    public static void CloseRecruitGirlObj() => CloseStage("RecruitGirlNode");

    private static GameObject? StageNode(string holder) => GameObject.Find(holder)?.Transform.Find("Node")?.GameObject;

    private static GameObject? OpenStage(string holder)
    {
        GameObject? node = StageNode(holder);
        node?.SetActive(true);
        return node;
    }

    private static void CloseStage(string holder) => StageNode(holder)?.SetActive(false);

    // ---- touch-point effect ---------------------------------------------------------------------------

    /// <summary>Switches the touch-point effect under the game root; the root must have its "UIRoot".</summary>
    public static void PointEffectEnabled(bool enabled)
    {
        if (GameMain.Instance is not { } main)
            return;
        Transform uiRoot = main.Transform.Find("UIRoot") ?? throw new InvalidOperationException("GameMain has no UIRoot");
        if (uiRoot.GameObject.GetComponent<PointEffect>() is { } effect)
            effect.Enabled = enabled;
    }

    public static void SetClickEffectState(bool state)
    {
        if (GameObject.Find("GameMain/UIRoot") is not { } uiRoot)
            return;
        Need<PointEffect>(uiRoot).Enabled = state;
    }
}
