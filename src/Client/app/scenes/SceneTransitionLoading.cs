/*
 * Drives a loading screen beside the base class's phase sequence, with the load operation's
 * AllowSceneActivation as the signal between the two. Start binds the slider and texts and picks a
 * tip; Process starts DoProgress when the Hold phase begins. LoadScene in the base sets m_kAsync
 * and, once the scene is in, turns activation off, which lets DoProgress load the scripts'
 * resources. DoProgress turns activation on again after the last climb, and that releases the In
 * phase.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>
/// A transition that shows a loading screen: a counter out of 300 that climbs 2 a frame to 280 until
/// the load has started, then, once the new scene is in and the scripts' tables and templates are
/// loaded, 9 a frame to 300; the end of that climb ends the transition.
/// </summary>
public class SceneTransitionLoading : SceneTransition
{
    /// <summary>Templates the loading keeps referenced for the whole run.</summary>
    public static readonly List<EngineObject> saveList = new();

    public Dictionary<string, LoadingTextInfo> tipDic = new();
    public GameObject? m_kSlider;
    public int mToProgress;
    public int mDisplayProgress;
    public Text? mProgressText;
    public Text? mLoadingTip;
    private int m_shownPercent = -1;

    internal Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Without a slider DoProgress never passes its first wait, so the In phase must not wait for
    /// its signal.
    /// </summary>
    protected override bool SignalsEnd => m_kSlider is not null;

    protected override void Start()
    {
        if (Transform.Find("Slider") is { } slider)
        {
            m_kSlider = slider.GameObject;
            mProgressText = Transform.Find("Background/Text")?.GameObject.GetComponent<Text>();
            mLoadingTip = Transform.Find("Background/Tips")?.GameObject.GetComponent<Text>();
        }
        tipDic = ReadTips(LuaHelper.LoadText(FrameworkMk2.LoadingTextInfo.TablePath));
        // Next(1, 0) would throw on an empty table, so counts of 0 and 1 take key 1; a key without
        // a row leaves the tip text as it is.
        int key = tipDic.Count <= 1 ? 1 : Random.Next(1, tipDic.Count);
        if (tipDic.TryGetValue(key.ToString(CultureInfo.InvariantCulture), out LoadingTextInfo? tip) && mLoadingTip is not null)
            mLoadingTip.Content = tip.info ?? "";
    }

    /// <summary>
    /// LoadingTextInfo holds its data in public fields, which the serializer skips unless
    /// IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Empty or malformed text, or a root that is not an object, gives an empty map. Values that
    /// are not objects are skipped, a repeated name keeps its last row, and a row that fails to
    /// convert ends the reading but keeps the rows before it.
    /// </summary>
    internal static Dictionary<string, LoadingTextInfo> ReadTips(string? text)
    {
        var map = new Dictionary<string, LoadingTextInfo>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
            return map;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return map;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.Deserialize<LoadingTextInfo>(s_options) is { } row)
                    map[p.Name] = row;
        }
        catch (JsonException)
        {
        }
        return map;
    }

    public override bool Process(float elapsedTime)
    {
        if (m_kState == TransitionState.Hold)
            StartTask(DoProgress());
        // False keeps the base from calling again in the same phase, so Hold starts just one
        // DoProgress.
        return false;
    }

    private IEnumerator DoProgress()
    {
        while (m_kSlider is null)
            yield return null;
        mToProgress = 280;
        while (mDisplayProgress < mToProgress && m_kAsync is null)
        {
            mDisplayProgress += 2;
            Show();
            yield return null;
        }
        // Activation turned off is LoadScene's sign that the scene is in. With synchronous loading
        // m_kAsync stays null, and the transition ends without this task.
        while (m_kAsync is null || m_kAsync.AllowSceneActivation)
            yield return null;
        yield return LoadRes();
        mToProgress = 300;
        // From 280 the steps are 289, 298 and 307, shown as 96, 99 and 100 percent because Show
        // clamps the fraction. An early load start leaves a lower value, and so a longer climb.
        while (mDisplayProgress < 300)
        {
            mDisplayProgress += 9;
            Show();
            yield return null;
        }
        m_kAsync.AllowSceneActivation = true;
    }

    private void Show()
    {
        float f = Math.Clamp(mDisplayProgress / 300f, 0f, 1f);
        UIHelper.SetSliderValue(m_kSlider, f);
        FrameworkMk2.Loading.ShowPercent(mProgressText, FrameworkMk2.Loading.ProgressFormat, (int)MathF.Floor(f * 100f), ref m_shownPercent);
    }

    public override IEnumerator LoadTables()
    {
        if (m_ResTbl?["table"] is not LuaTable table || table["path"] is not LuaTable paths || table["cb"] is not LuaFunction cb)
            yield break;
        ResourceManager? res = AppFacade.Instance.ResMgr;
        if (res is null)
            yield break;
        foreach (object? path in paths.ToArray())
        {
            if (path is not string p)
                continue;
            foreach (Engine.Assets.TextAsset asset in res.LoadTables(p))
            {
                // The script gets one table per frame; CallScript logs a Lua error, so the next
                // table still follows.
                CallScript(cb, this, asset.Name, asset.Text);
                yield return null;
            }
        }
        yield return null;
    }

    public override IEnumerator LoadPrefabs()
    {
        // Without a path table the files list is not read either.
        if (m_ResTbl?["prefabs"] is not LuaTable prefabs || prefabs["path"] is not LuaTable paths)
            yield break;
        ResourceManager? res = AppFacade.Instance.ResMgr;
        if (res is null)
            yield break;
        foreach (object? path in paths.ToArray())
        {
            if (path is not string p)
                continue;
            bool done = false;
            res.LoadAllAsync(p, args =>
            {
                if (args is { Length: > 0 } && args[0] is IEnumerable<EngineObject> list)
                    saveList.AddRange(list);
                // Set even when no list came back, or the wait below would never end.
                done = true;
            });
            yield return null;
            while (!done)
                yield return null;
        }
        yield return null;
        if (prefabs["files"] is LuaTable files)
        {
            foreach (object? name in files.ToArray())
            {
                if (name is string n)
                    res.Load(n, false);
                yield return null;
            }
        }
        yield return null;
    }
}
