using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using LuaBridge;

/// <summary>
/// The general service library of the scripts: finding, placing, cloning and picking scene objects,
/// and the host's services (messages, chunks, texts, logging, language). Functions keep the order
/// in which the library is bound. A failure raises to the calling script; functions that check for a
/// missing object say so.
/// </summary>
public static partial class LuaHelper
{
    private static readonly ColliderData s_colliderData = new();

    /// <summary>The ray from the main camera through a screen point; null when there is no camera to cast from.</summary>
    public static Func<Vector3, Ray?> ScreenPointToRay
    {
        get => ClientSession.Current.ScreenPointToRay;
        set => ClientSession.Current.ScreenPointToRay = value;
    }

    public static Ray? MainCameraRay(Vector3 screenPoint) => Camera.Main is { } camera ? camera.ScreenPointToRay(screenPoint) : null;

    private static LogManager? Logger => AppFacade.Instance.LogMgr;

    private static LuaManager LuaMgr =>
        AppFacade.Instance.LuaMgr ?? throw new InvalidOperationException("No Lua host is registered");

    private static bool Alive(EngineObject? o) => EngineObject.IsAlive(o);

    private static GameObject Required(GameObject? o, string what = "kObj") =>
        Alive(o) ? o! : throw new ArgumentNullException(what, what + " is null");

    /// <summary>Runs the start-up object's memory-release pass now; nothing before that object exists.</summary>
    public static void ReleaseMemory()
    {
        if (GameMain.Instance is { } main && Alive(main))
            main.ReleaseMemory();
    }

    /// <summary>The type of the host's own class of that full name, or null.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
            return null;
        return typeof(LuaHelper).Assembly.GetType(classname)
            ?? typeof(GameObject).Assembly.GetType(classname)
            ?? typeof(LuaState).Assembly.GetType(classname);
    }

    /// <summary>The text of the script file the bridge's file search finds for the name, or null.</summary>
    public static string? LoadAsString(string fileName)
    {
        if (fileName is null)
            return null;
        string name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        if (!LuaState.StaysInSearchFolders(name))
            return null;
        IEnumerable<string> patterns = AppFacade.Instance.LuaMgr?.LuaState?.SearchPaths ?? [LuaConst.SearchPattern];
        foreach (string pattern in patterns)
        {
            string path = pattern.Replace("?", name);
            if (File.Exists(path))
                return File.ReadAllText(path);
        }
        return null;
    }

    /// <summary>Runs the chunk and returns its first result; a chunk that returns nothing raises.</summary>
    public static object? DoFile(string fileName)
    {
        object?[] results = LuaMgr.DoFile(fileName);
        if (results.Length == 0)
            throw new InvalidOperationException("The chunk " + fileName + " returned no value");
        return results[0];
    }

    /// <summary>A polygon drawer registered with the screen drawer; raises when the scene has none.</summary>
    public static PolygonDrawer CreatePolygonDrawer() => Registered(new PolygonDrawer());

    /// <summary>A line drawer registered with the screen drawer; raises when the scene has none.</summary>
    public static LineDrawer CreateLineDrawer() => Registered(new LineDrawer());

    /// <summary>Stops the drawer drawing; nothing without a screen drawer.</summary>
    public static void RemoveLineDrawer(LineDrawer kDrawer)
    {
        if (Screen2DDrawer.Instance is { } screen && Alive(screen))
            screen.RemoveDrawer(kDrawer);
    }

    private static T Registered<T>(T drawer) where T : IDrawer
    {
        if (Screen2DDrawer.Instance is not { } screen || !Alive(screen))
            throw new InvalidOperationException("No screen drawer in the scene");
        screen.AddDrawer(drawer);
        return drawer;
    }

    /// <summary>Sends the message named by the table's Name (its text form) with its Body; nothing without a Name.</summary>
    public static void SendMessageCommand(LuaTable tbl)
    {
        if (tbl is null || tbl["Name"] is not { } name)
            return;
        AppFacade.Instance.SendCommand(TextForm(name), tbl["Body"]);
    }

    /// <summary>Sends the message named by the table's Name with the window creation request as its body; nothing without a Name.</summary>
    public static void SendCreateWndDataMessageCommand(LuaTable tbl, CreateWndData? data)
    {
        if (tbl is null || tbl["Name"] is not { } name)
            return;
        AppFacade.Instance.SendCommand(TextForm(name), data);
    }

    /// <summary>Sends the message named by the table's Name with the window removal request as its body; nothing without a Name.</summary>
    public static void SendDestroyWndDataMessageCommand(LuaTable tbl, DestroyWndData? data)
    {
        if (tbl is null || tbl["Name"] is not { } name)
            return;
        AppFacade.Instance.SendCommand(TextForm(name), data);
    }

    private static string TextForm(object value) => value switch
    {
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>The text of "Tables/Common/" + name among the resources built into the application; "" when none.</summary>
    public static string LoadLocalTable(string fileName) =>
        BuiltinResources.Load<TextAsset>("Tables/Common/" + fileName)?.Text ?? "";

    /// <summary>Hands an absolute http or https address to the desktop opener (an argument list, no shell); anything else is refused.</summary>
    public static void OpenURL(string url) => Application.OpenURL(url);

    /// <summary>An instance of the template under the parent, at local (0, 0, 0), named without "(Clone)"; null for no name.</summary>
    public static GameObject? LoadPrefab(string prefabName, GameObject? parent)
    {
        if (string.IsNullOrEmpty(prefabName))
            return null;
        ResourceManager res = AppFacade.Instance.ResMgr ?? throw new InvalidOperationException("No resource manager is registered");
        if (res.Load(prefabName, false) is not ObjectTemplate template)
            throw new InvalidOperationException("No object template " + prefabName);
        Transform parentTransform = Required(parent, "parent").Transform;
        GameObject go = template.Instantiate(null);
        go.Transform.SetParent(parentTransform, false);
        go.Transform.LocalPosition = Vector3.zero;
        go.Name = go.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        return go;
    }

    /// <summary>Attaches the object's UI rectangle to the parent keeping its local values, at local (0, 0, 0); nothing when either is missing.</summary>
    public static void SetParent(GameObject? kObj, GameObject? parent)
    {
        if (!Alive(kObj) || !Alive(parent))
            return;
        RectTransform rect = RectOf(kObj!) ?? throw new InvalidOperationException(kObj!.Name + " has no UI rectangle");
        rect.SetParent(parent!.Transform, false);
        rect.LocalPosition = Vector3.zero;
    }

    private static RectTransform? RectOf(GameObject? o) => Alive(o) ? o!.Transform as RectTransform : null;

    public static void SetPosition(GameObject? kObj, Vector3 vPos)
    {
        if (Alive(kObj))
            kObj!.Transform.Position = vPos;
    }

    public static void SetPositionIgonreY(GameObject? kObj, Vector3 vPos)
    {
        if (!Alive(kObj))
            return;
        Transform t = kObj!.Transform;
        t.Position = new Vector3(vPos.x, t.Position.y, vPos.z);
    }

    public static Vector3 GetPosition(GameObject? kObj) => Required(kObj).Transform.Position;

    /// <summary>The world rotation as Euler angles in degrees.</summary>
    public static Vector3 GetRotation(GameObject? kObj) => Required(kObj).Transform.EulerAngles;

    public static void SetDefaultLocalPos(GameObject? kObj) => Required(kObj).Transform.LocalPosition = Vector3.zero;

    /// <summary>Local position := (x, current y, 0).</summary>
    public static void SetLocalPositionX(GameObject? kObj, float x)
    {
        if (Alive(kObj))
            kObj!.Transform.LocalPosition = new Vector3(x, kObj.Transform.LocalPosition.y, 0f);
    }

    /// <summary>Local position := (current x, y, 0).</summary>
    public static void SetLocalPositionY(GameObject? kObj, float y)
    {
        if (Alive(kObj))
            kObj!.Transform.LocalPosition = new Vector3(kObj.Transform.LocalPosition.x, y, 0f);
    }

    public static void SetLocalPositionVector2(GameObject? kObj, float x, float y)
    {
        if (Alive(kObj))
            kObj!.Transform.LocalPosition = new Vector3(x, y, 0f);
    }

    public static void SetLocalPositionVector3(GameObject? kObj, float x, float y, float z)
    {
        if (Alive(kObj))
            kObj!.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public static void SetLoaclScale(GameObject? kObj, float x, float y, float z)
    {
        if (Alive(kObj))
            kObj!.Transform.LocalScale = new Vector3(x, y, z);
    }

    public static void SetSizeDelta(GameObject? kObj, float width, float height)
    {
        if (RectOf(kObj) is { } rect)
            rect.SizeDelta = new Vector2(width, height);
    }

    public static void SetAnchoredPosition(GameObject? kObj, float x, float y)
    {
        if (RectOf(kObj) is { } rect)
            rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>The object's anchored position := the source's; the source must have a UI rectangle.</summary>
    public static void CopyAnchoredPosition(GameObject? kObj, GameObject? source)
    {
        if (RectOf(kObj) is not { } rect)
            return;
        RectTransform from = RectOf(source) ?? throw new InvalidOperationException("The source has no UI rectangle");
        rect.AnchoredPosition = from.AnchoredPosition;
    }

    public static void SetAnchoredPositionX(GameObject? kObj, float x)
    {
        if (RectOf(kObj) is { } rect)
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.y);
    }

    public static void SetAnchoredPositionY(GameObject? kObj, float y)
    {
        if (RectOf(kObj) is { } rect)
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.x, y);
    }

    /// <summary>Destroys the object at the end of the frame; nothing for none.</summary>
    public static void DestroyGameObject(GameObject? kObj)
    {
        if (Alive(kObj))
            EngineObject.Destroy(kObj);
    }

    /// <summary>The text asset's text, null when it is missing; "" when no resource manager is registered.</summary>
    public static string? LoadText(string strPath) =>
        AppFacade.Instance.ResMgr is { } res ? res.LoadTableText(strPath) : "";

    /// <summary>The active scene object of that name or path, or null.</summary>
    public static GameObject? Find(string strPath) => string.IsNullOrEmpty(strPath) ? null : GameObject.Find(strPath);

    /// <summary>The descendant found by name or "/"-separated path below the object, or null.</summary>
    public static GameObject? FindChild(GameObject? kObj, string strPath)
    {
        if (!Alive(kObj) || strPath is null)
            return null;
        return kObj!.Transform.Find(strPath)?.GameObject;
    }

    /// <summary>The object itself or its nearest ancestor of exactly that name, or null.</summary>
    public static GameObject? FindParent(GameObject? kObj, string strName)
    {
        if (!Alive(kObj))
            return null;
        for (Transform? t = kObj!.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.Name == strName)
                return t.GameObject;
        }
        return null;
    }

    public static int GetChildCount(GameObject? kObj) => Alive(kObj) ? kObj!.Transform.ChildCount : 0;

    /// <summary>Direct children whose own active flag is set.</summary>
    public static int GetActiveChildCount(GameObject? kObj)
    {
        Transform t = Required(kObj).Transform;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.ActiveSelf)
                n++;
        }
        return n;
    }

    /// <summary>The direct child at the 0-based index; null for no object or an index outside the children.</summary>
    public static GameObject? GetChild(GameObject? kObj, int iIndex)
    {
        if (!Alive(kObj))
            return null;
        Transform t = kObj!.Transform;
        return iIndex >= 0 && iIndex < t.ChildCount ? t.GetChild(iIndex).GameObject : null;
    }

    public static string? GetChildName(GameObject? kObj, int iIndex) => GetChild(kObj, iIndex)?.Name;

    public static void DestroyAllChildren(GameObject? kObj)
    {
        if (!Alive(kObj))
            return;
        Transform t = kObj!.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(t.GetChild(i).GameObject);
    }

    /// <summary>
    /// The shared pick result. Without a release of the first touch (touch devices) or of the primary
    /// mouse button (elsewhere) on this frame it is left alone. Else a ray from the main camera through
    /// the point is cast against the layer of that name, without length limit (the distance is not
    /// used): a hit sets the collider; a miss, or an unknown layer, clears the click and keeps the collider.
    /// </summary>
    public static ColliderData Raycast(string layerName, float distance)
    {
        ColliderData result = s_colliderData;
        Vector3 point;
        if (Application.IsMobilePlatform)
        {
            if (Input.TouchCount == 0)
                return result;
            Touch touch = Input.GetTouch(0);
            result.Clicked = touch.Phase == TouchPhase.Ended;
            point = new Vector3(touch.Position.x, touch.Position.y, 0f);
        }
        else
        {
            if (!Input.GetMouseButtonUp(0))
                return result;
            result.Clicked = true;
            point = Input.MousePosition;
        }
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            result.Clicked = false;
            return result;
        }
        Ray ray = ScreenPointToRay(point) ?? throw new InvalidOperationException("No main camera to cast the pick ray from");
        if (Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, 1 << (layer % 32)))
            result.Collider = hit.Collider;
        else
            result.Clicked = false;
        return result;
    }

    /// <summary>True when at least one touch is present and the first has just ended.</summary>
    public static bool IsClicked() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended;

    public static void SimpleLog(string str)
    {
    }

    public static void Log(string str) => Logger?.Log(str);

    public static void ColorLog(string str, string color) => Logger?.ColorLog(color, str, null);

    public static void LogWarning(string str) => Logger?.LogWarning(str);

    public static void LogError(string str) => Logger?.LogError(str);

    private static NetworkManager? NetworkMgr => AppFacade.Instance.GetManager<NetworkManager>();

    /// <summary>An enciphered POST through the registered network manager; nothing without one.</summary>
    public static void DoPost(string url, string body, LuaFunction? func) => NetworkMgr?.DoPost(url, body, func);

    public static void DoPostNoEncry(string url, string body, LuaFunction? func) => NetworkMgr?.DoPostNoEncry(url, body, func);

    public static void DoGetNoEncry(string url, LuaFunction? func) => NetworkMgr?.DoGetNoEncry(url, func);

    /// <summary>Drops every queued HTTP request and restarts the queue.</summary>
    public static void RestNetworkHandler() => NetworkMgr?.RestHandler();

    /// <summary>The game-server link when one is registered (the host's own start-up registers none), else null.</summary>
    public static GSNetManager? GetGSNetManager() => AppFacade.Instance.GetManager<GSNetManager>();

    public static WebSocketManager? GetWebSocketManager() => AppFacade.Instance.GetManager<WebSocketManager>();

    public static byte[] ConvertStringToBytes(string str) => Encoding.UTF8.GetBytes(str ?? "");

    public static string ConvertBytesToString(byte[] bytes) => Encoding.UTF8.GetString(bytes ?? []);

    /// <summary>
    /// The screen point (x, y) in the local coordinates of the canvas's rectangle as seen through the
    /// canvas's camera, as (x, y, 0); the screen point itself when it does not fall on the rectangle's plane.
    /// </summary>
    public static Vector3 ScreenPointToLocalPos(Canvas canvas, Vector3 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var point = new Vector2(screenPoint.x, screenPoint.y);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, point, canvas.WorldCamera, out Vector2 local)
            ? new Vector3(local.x, local.y, 0f)
            : new Vector3(screenPoint.x, screenPoint.y, 0f);
    }

    /// <summary>The canvas on the object itself or on its nearest ancestor that has one.</summary>
    public static Canvas? GetUIRootCanvas(GameObject? kObj) => Required(kObj).GetComponentInParent<Canvas>();

    /// <summary>An instance of the template under the parent keeping its world placement, then local (0, 0, 0) and scale 1; its name keeps "(Clone)".</summary>
    public static GameObject? CreatClone(GameObject? kObj, GameObject? parent)
    {
        GameObject? go = CloneUnder(kObj, parent);
        if (go is null)
            return null;
        go.Transform.LocalPosition = Vector3.zero;
        go.Transform.LocalScale = Vector3.one;
        return go;
    }

    /// <summary>As <see cref="CreatClone"/>, with the template's local rotation and its local scale x and y (z 1).</summary>
    public static GameObject? CreatCloneSaveScale(GameObject? kObj, GameObject? parent)
    {
        GameObject? go = CloneUnder(kObj, parent);
        if (go is null)
            return null;
        Transform t = go.Transform, source = kObj!.Transform;
        t.LocalPosition = Vector3.zero;
        t.LocalRotation = source.LocalRotation;
        t.LocalScale = new Vector3(source.LocalScale.x, source.LocalScale.y, 1f);
        return go;
    }

    /// <summary>As <see cref="CreatCloneSaveScale"/>, placed at the template's centre as the parent sees it.</summary>
    public static GameObject? CreatCloneSaveAll(GameObject? kObj, GameObject? parent)
    {
        GameObject? go = CloneUnder(kObj, parent);
        if (go is null)
            return null;
        Transform t = go.Transform, source = kObj!.Transform;
        t.LocalPosition = UIHelper.GetTargetPosInContent(parent, kObj);
        t.LocalRotation = source.LocalRotation;
        t.LocalScale = new Vector3(source.LocalScale.x, source.LocalScale.y, 1f);
        return go;
    }

    private static GameObject? CloneUnder(GameObject? kObj, GameObject? parent)
    {
        if (!Alive(kObj))
        {
            Logger?.LogError("kObj is Null!");
            return null;
        }
        if (!Alive(parent))
        {
            Logger?.LogError("Parent is Null!");
            return null;
        }
        return EngineObject.Instantiate(kObj!, parent!.Transform, true);
    }

    /// <summary>Loads every asset of the template folder "Prefabs/UI/" + name over later frames.</summary>
    public static void LoadAllAsyncPrefabs(string name) =>
        AppFacade.Instance.ResMgr?.LoadAllAsync(PrefabFolder(name), null);

    /// <summary>Loads every asset of the template folder "Prefabs/UI/" + name now.</summary>
    public static void LoadAllSyncPrefabs(string name) => AppFacade.Instance.ResMgr?.LoadAll(PrefabFolder(name));

    private static string PrefabFolder(string name)
    {
        string path = PathUtils.ToSlash("Prefabs/UI/" + name);
        int slash = path.LastIndexOf('/');
        return path[..slash];
    }

    /// <summary>Stretches the object's UI rectangle over its parent.</summary>
    public static void InitailRectTrans(GameObject? kObj)
    {
        if (RectOf(kObj) is not { } rect)
            return;
        rect.OffsetMin = Vector2.zero;
        rect.OffsetMax = Vector2.zero;
        rect.AnchoredPosition3D = Vector3.zero;
        rect.AnchorMin = Vector2.zero;
        rect.AnchorMax = Vector2.one;
    }

    /// <summary>False for none; else whether the object and all its ancestors are active.</summary>
    public static bool GetObjActive(GameObject? kObj) => Alive(kObj) && kObj!.ActiveInHierarchy;

    public static void SetLanguage(string language) => AppFacade.Instance.LanMgr?.SetLanguage(language);

    public static string GetCurrentLanguage() => AppFacade.Instance.LanMgr?.GetCurrentLanguage() ?? "zh_cn";

    public static string GetLanguageString(string key) => AppFacade.Instance.LanMgr is { } m ? m.GetString(key) : key;

    public static string GetMatchLanguageString(string key) => AppFacade.Instance.LanMgr is { } m ? m.GetMatchString(key) : key;
}
