/*
 * Drives one player's overlay from calls that show things and from deadlines that later undo them.
 * DisplayName, CastProbability and CastSkill call RunDueTimers before they set a deadline, so old
 * ones are settled first; LateUpdate runs it too and then moves the overlay to the target's screen
 * position. The name label and the two panels take turns: starting the name timer hides the
 * panels, and casting a probability hides the label until its panel falls due. Skill banners share
 * a list of slots, while special skills use a separate panel without a deadline.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.Tweening;
using Vardek.Display;

/// <summary>
/// A player's overlay on the match UI canvas: it follows the player on screen and shows the name
/// label, the success-probability count-down, the short name panel, skill banners and the special
/// skill panel. Delays are deadlines on game time, checked every frame: a match point hides the
/// overlays (and so stops this object's tasks and frames), and what fell due meanwhile is done on
/// the first frame after they show again.
/// </summary>
public class UIPlayerDisplay : Behaviour
{
    public const float NameSeconds = 3f;
    public const float LongNameSeconds = 6f;
    public const float PanelSeconds = 1.5f;
    public const float RateTweenSeconds = 0.3f;
    public const float BannerSeconds = 1.5f;

    /// <summary>Where the overlay of a player behind the camera waits: far outside any canvas.</summary>
    public static readonly Vector2 OutOfSight = new(-100000f, -100000f);

    private const string SkillIconPrefix = "Sprites/Dynamic/common/icon/SkillNew/";

    [NotInTemplate] public Transform? target;
    public Vector3 offset = new(0f, 2.4f, 0f);
    public Text? txtName;
    public Transform? rateTransform;
    public Text? txtRateName;
    public Text? txtRate;
    public Transform? nameTransform;
    public Text? txtName2;
    public List<Transform> transFormList = [];
    /// <summary>
    /// Parallel to transFormList: 1 while a banner holds the slot, 0 when it is free.
    /// </summary>
    [NotInTemplate] public List<int> transFormStateList = [];
    public Transform? spTransform;
    /// <summary>
    /// The slot used last, from which CastSkill starts its search; -1 makes EnsureSlots build the
    /// state list.
    /// </summary>
    [NotInTemplate] public int skillIndex = -1;
    [NotInTemplate] public bool forceDisplayName;
    [NotInTemplate] public Vector3 screenPoint;
    [NotInTemplate] public Vector3 uiPoint;

    public Color rateColor1 = Color32(119, 242, 86);
    public Color rateColor2 = Color32(242, 222, 86);
    public Color rateColor3 = Color32(242, 86, 86);
    public Color nameColor1 = Color32(220, 220, 220);
    public Color nameColor2 = Color32(220, 220, 220);

    private RectTransform? _rectTransform;
    /// <summary>
    /// The number the running count-down shows; the tween reads its start value from here.
    /// </summary>
    private int _shownRate;

    /// <summary>
    /// Infinity is later than any game time, so the "due" comparisons fail by themselves and no
    /// separate "is set" flag is needed.
    /// </summary>
    private const float Never = float.PositiveInfinity;
    private float _nameHideAt = Never;
    /// <summary>
    /// Parallel to transFormList: the game time at which each slot becomes free, or Never.
    /// </summary>
    private float[] _slotFreeAt = [];
    // Each probability hides its own panel 1.5 s after it was cast, so several may be pending.
    private readonly List<(Transform? Panel, float At)> _panelHides = [];

    private static readonly string[] s_names = ["射门", "凌空", "传球", "盘带", "干扰", "盯防", "扑救", "制空", "布防", "开球"];

    private static Color Color32(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    protected override void Start() => EnsureSlots();

    /// <summary>
    /// Sizes the slot lists to transFormList. CastSkill calls it as well as Start, so a cast that
    /// comes before Start finds valid lists; once the sizes match and skillIndex is set, it changes
    /// nothing.
    /// </summary>
    private void EnsureSlots()
    {
        if (_slotFreeAt.Length != transFormList.Count)
        {
            _slotFreeAt = new float[transFormList.Count];
            Array.Fill(_slotFreeAt, Never);
        }
        if (transFormStateList.Count == transFormList.Count && skillIndex >= 0)
            return;
        transFormStateList.Clear();
        for (int i = 0; i < transFormList.Count; i++)
            transFormStateList.Add(0);
        skillIndex = 0;
    }

    private static float Now => Time.TimeSinceStart;

    /// <summary>Does what fell due: panels hide (the name comes back), the name label hides, banner slots free up.</summary>
    private void RunDueTimers()
    {
        float now = Now;
        for (int i = 0; i < _panelHides.Count; i++)
        {
            (Transform? panel, float at) = _panelHides[i];
            if (at > now)
                continue;
            // The step back of i makes the loop visit the entry that has just moved into the
            // removed place.
            _panelHides.RemoveAt(i--);
            Show(panel, false);
            // The name's 3 s count from the panel's deadline, not from this frame. A panel due at
            // 11.5 but handled at 20 sets the name deadline to 14.5, so the check below hides the
            // label again in the same call.
            ActiveName(true, at);
        }
        if (_nameHideAt <= now)
        {
            _nameHideAt = Never;
            Show(txtName, false);
        }
        for (int i = 0; i < _slotFreeAt.Length && i < transFormStateList.Count; i++)
        {
            if (_slotFreeAt[i] > now)
                continue;
            _slotFreeAt[i] = Never;
            transFormStateList[i] = 0;
        }
    }

    protected override void LateUpdate()
    {
        // Runs before the target checks, so deadlines are served even when there is no player to
        // follow.
        RunDueTimers();
        // With a missing, dead or inactive target the overlay keeps its last position; it is not
        // hidden here.
        if (target is null || !IsAlive(target) || !target.GameObject.ActiveInHierarchy)
            return;
        MatchHub? hub = MatchHub.GetInstance();
        Camera? camera = hub?.GetLookAtCamera();
        RectTransform? canvas = hub?.GetUICanvas()?.GameObject.Transform as RectTransform;
        if (camera is null || canvas is null)
            return;
        // The offset lifts the followed point 2.4 units above the target's position by default.
        screenPoint = camera.WorldToScreenPoint(target.Position + offset);
        _rectTransform ??= Transform as RectTransform;
        if (screenPoint.z <= 0f)
        {
            // Behind the camera the projection mirrors the player onto the screen: his labels would
            // float where he is not, so the overlay waits out of sight.
            if (_rectTransform is not null)
                _rectTransform.AnchoredPosition = OutOfSight;
            return;
        }
        uiPoint = ScreenPointToUILocalPoint(screenPoint);
        if (_rectTransform is not null)
            _rectTransform.AnchoredPosition = new Vector2(uiPoint.x, uiPoint.y);
    }

    /// <summary>
    /// Converts screen coordinates to the canvas's local ones through the UI camera. The depth in z
    /// is dropped, and without a canvas the result is zero.
    /// </summary>
    public Vector3 ScreenPointToUILocalPoint(Vector3 point)
    {
        MatchHub? hub = MatchHub.GetInstance();
        if (hub?.GetUICanvas()?.GameObject.Transform is not RectTransform canvas)
            return Vector3.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas, new Vector2(point.x, point.y), hub.GetUICamera(), out Vector2 local);
        return new Vector3(local.x, local.y, 0f);
    }

    // ---- name label ---------------------------------------------------------------------------

    public void DisplayName(string? name, bool islong, bool isPlayer)
    {
        // While the name is forced, timed requests are ignored, texts included.
        if (forceDisplayName)
            return;
        // An overdue panel left pending would fall due on the next frame, move the name deadline
        // back to its own old time and cut this display short.
        RunDueTimers();
        SetNames(name, isPlayer);
        Show(txtName, true);
        RestartNameTimer(islong ? LongNameSeconds : NameSeconds);
    }

    /// <summary>
    /// Forcing shows the label without starting a timer; ending it hides the label at once. The
    /// texts are replaced in both cases.
    /// </summary>
    public void SetForceDisplayName(bool force, string? name, bool isPlayer)
    {
        forceDisplayName = force;
        SetNames(name, isPlayer);
        Show(txtName, force);
    }

    public void ActiveName(bool active) => ActiveName(active, Now);

    /// <summary>
    /// The argument from is the moment the 3 s count starts. A forced name is still hidden and
    /// shown here, so it gives way to a probability panel, but its timer is left alone.
    /// </summary>
    private void ActiveName(bool active, float from)
    {
        Show(txtName, active);
        if (forceDisplayName)
            return;
        if (active)
            RestartNameTimer(NameSeconds, from);
        else
            StopNameTimer();
    }

    /// <summary>Hides both panels at once and hides the name label after the delay.</summary>
    public void RestartNameTimer(float seconds) => RestartNameTimer(seconds, Now);

    private void RestartNameTimer(float seconds, float from)
    {
        Show(rateTransform, false);
        Show(nameTransform, false);
        _nameHideAt = from + seconds;
    }

    public void StopNameTimer() => _nameHideAt = Never;

    /// <summary>
    /// Fills both name labels alike, so the second one is current whenever it is shown; a null name
    /// becomes empty text.
    /// </summary>
    private void SetNames(string? name, bool isPlayer)
    {
        Color c = isPlayer ? nameColor1 : nameColor2;
        if (txtName is not null)
        {
            txtName.Content = name ?? "";
            txtName.Color = c;
        }
        if (txtName2 is not null)
        {
            txtName2.Content = name ?? "";
            txtName2.Color = c;
        }
    }

    private static void Show(Component? node, bool active) => node?.GameObject.SetActive(active);

    // ---- probability --------------------------------------------------------------------------

    public void CastProbability(int probability, int type)
    {
        if (probability <= 0 || type <= 0)
            return;
        RunDueTimers();
        Transform? panel;
        // Types 1 to 4 get the percentage panel with its count-down; higher types, such as 5, get
        // the name panel.
        if (isAttackProbability(type))
        {
            panel = rateTransform;
            if (txtRateName is not null)
                txtRateName.Content = GetProbabilityName(type);
            if (txtRate is not null)
            {
                Text rate = txtRate;
                // Both tweens below carry this text as their target, so one call stops both. A
                // count-down still running from an earlier cast would otherwise keep overwriting
                // the new values.
                Tweens.Kill(rate);
                rate.Color = rateColor1;
                // The count starts at 100 in rateColor1 and ends at the probability in its own
                // colour: 65 runs from 100% to 65% and fades to rateColor2 in 0.3 s.
                _shownRate = 100;
                rate.Content = "100%";
                Tweens.To(() => rate.Color, c => rate.Color = c, GetColor(probability), RateTweenSeconds).WithTarget(rate);
                Tweens.To(() => _shownRate, v =>
                {
                    _shownRate = v;
                    rate.Content = v.ToString(CultureInfo.InvariantCulture) + "%";
                }, probability, RateTweenSeconds).WithTarget(rate);
            }
        }
        else
        {
            panel = nameTransform;
        }
        Show(panel, true);
        // Besides hiding the label, this cancels its deadline unless the name is forced; the label
        // returns when the panel added below falls due.
        ActiveName(false);
        _panelHides.Add((panel, Now + PanelSeconds));
    }

    public static bool isAttackProbability(int type) => type is >= 1 and <= 4;

    public static string GetProbabilityName(int type) => type is >= 1 and <= 9 ? s_names[type - 1] : "";

    /// <summary>
    /// Types count from 1 and the table from 0: GetText(65, 3) gives "传球65%".
    /// </summary>
    public static string GetText(int successProbability, int type) =>
        successProbability <= 0 || type is < 1 or > 10
            ? ""
            : s_names[type - 1] + successProbability.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Three bands: up to 49 rateColor3, 50 to 80 rateColor2, from 81 rateColor1.
    /// </summary>
    public Color GetColor(int successProbability) =>
        successProbability <= 49 ? rateColor3 : successProbability >= 81 ? rateColor1 : rateColor2;

    // ---- skills -------------------------------------------------------------------------------

    public void CastSkill(bool isHome, PlayerSkill skill)
    {
        if (skill.Special == 1)
        {
            PlaySpecialSkill(isHome, skill);
            return;
        }
        EnsureSlots();
        // Frees expired slots first, so the search below sees which are really in use.
        RunDueTimers();
        int n = transFormList.Count;
        if (n == 0)
            return;
        int i = Math.Clamp(skillIndex, 0, n - 1);
        // If the last slot is busy, the next one is taken, wrapping at the end, and any banner
        // still in it is replaced. If it is free, the search walks back over free neighbours: with
        // states 1, 0, 0 and index 2 it settles on 1.
        if (transFormStateList[i] == 1)
            i = (i + 1) % n;
        else
            while (i > 0 && transFormStateList[i - 1] == 0)
                i--;
        skillIndex = i;

        Transform slot = transFormList[i];
        // Children are looked up by path, and a missing one is skipped, so the rest of the banner
        // still shows.
        if (Find(slot, "PlayerSkill/Name")?.GameObject.GetComponent<Text>() is { } label)
        {
            label.Content = skill.Name ?? "";
            label.Color = Color.white;
        }
        Show(Find(slot, "PlayerSkill/Bg_1"), true);
        Show(Find(slot, "PlayerSkill/Bg_2"), false);
        Show(Find(slot, "PlayerSkill/Bg_3"), false);
        if (Find(slot, "PlayerSkill/Tips")?.GameObject.GetComponent<Text>() is { } tips)
            tips.Content = skill.Tip ?? "";
        if (Find(slot, "PlayerSkill/Icon") is { } icon)
            UIHelper.SetImage(icon.GameObject, SkillIconPrefix + skill.Icon);
        Show(Find(slot, "PlayerSkill/Icon/High_FX"), true);
        slot.GameObject.SetActive(true);
        slot.GameObject.GetComponent<Animator>()?.Play("Common", 0, 0f);
        transFormStateList[i] = 1;
        // When this passes, RunDueTimers only marks the slot free for reuse; the slot's object
        // stays active.
        _slotFreeAt[i] = Now + BannerSeconds;
    }

    private static Transform? Find(Transform root, string path) => root.Find(path);

    private void PlaySpecialSkill(bool isHome, PlayerSkill skill)
    {
        // There is one special panel and no queue: a new special skill overwrites the one on show.
        if (spTransform is null)
            return;
        Transform sp = spTransform;
        sp.GameObject.SetActive(true);
        Show(Find(sp, "PlayerSpSkill/floor_my"), isHome);
        Show(Find(sp, "PlayerSpSkill/floor_enemy"), !isHome);
        // The skill's icon name is the key for three images here: portrait, text and skill icon,
        // each under its own path prefix.
        if (Find(sp, "PlayerSpSkill/mask/img_player") is { } player)
            UIHelper.SetImage(player.GameObject, "Sprites/Dynamic/SpFaceToFace/" + skill.Icon);
        if (Find(sp, "PlayerSpSkill/img_text") is { } text)
            UIHelper.SetImage(text.GameObject, "Sprites/Dynamic/SpSkillPlayer/text_" + skill.Icon);
        if (Find(sp, "PlayerSpSkill/node_skill/SkillItem/icon") is { } icon)
            UIHelper.SetImage(icon.GameObject, SkillIconPrefix + skill.Icon);
        if (Find(sp, "PlayerSpSkill/node_skill/SkillItem/lv") is { } lv)
            UIHelper.SetLabelText(lv.GameObject, skill.SkillLv.ToString(CultureInfo.InvariantCulture));
        sp.GameObject.GetComponent<Animator>()?.Play("SpSkill", 0, 0f);
    }
}
