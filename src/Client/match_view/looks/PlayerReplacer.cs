using System.Collections;
using Engine;
using Engine.Assets;
using Vardek.Display;

/// <summary>
/// The look and the match effects of one player model: exchangeable face, hair, body mesh, skin and
/// kit textures and shirt number, size from height, the ball-owner highlight, position circle, skill
/// sparks, buff effects, tactics markers and afterimages, and the overlay's labels. Timers are tasks
/// of this component on game time.
/// </summary>
public class PlayerReplacer : Behaviour
{
    public const string HeadPath = "Bip001 Head";
    public const string BodyPath = "body";
    public const string SpNodePath = "FX/Sp_node";
    public const string ChoosePath = "FX/Choose";
    public const string StartPath = "FX/Start";
    public const string MinePath = "FX/Mine";
    public const string PositionPath = "FX/position";
    public const string PositionBluePath = "FX/position/position_blue";
    public const string PositionRedPath = "FX/position/position_red";
    public static readonly string[] TacticsMarkerPaths = ["FX/Bus_lighting", "FX/Point_1", "FX/Point_2"];

    /// <summary>The layer faces, hair and afterimages are drawn on.</summary>
    public const int LookLayer = 4;

    /// <summary>Height in centimetres at which the model has scale 1.</summary>
    public const float ReferenceHeight = 180f;

    public UIPlayerDisplay? uiPlayerDisplay;

    /// <summary>Shaders of the body's kit and skin materials, made when the body is first dressed.</summary>
    public string? kitShaderPath;
    public string? skinShaderPath;

    /// <summary>Shader of the afterimages, handed to the trail when it has none.</summary>
    public string? ghostShaderPath;

    /// <summary>The overlay template put under the match's overlay root when no overlay is set.</summary>
    public string? overlayTemplate;

    [NotInTemplate] public Transform? spNodeTransform;
    [NotInTemplate] public readonly Dictionary<int, GameObject> buffs = [];

    /// <summary>The store that makes and destroys effects; the match hub's player manager when unset.</summary>
    [NotInTemplate] public PlayerManager? effectStore;

    // A buff whose start effect still plays: a second add of its id is ignored, and a remove or a
    // reset cancels the lasting effect it would bring.
    private sealed class PendingBuff
    {
        public bool Cancelled;
    }

    private readonly Dictionary<int, PendingBuff> _pending = [];
    private TaskHandle? _markerTimer;

    // The face put on last: a face replaced in the same frame is still a child until the frame ends.
    private GameObject? _face;

    protected override void Awake()
    {
        if (uiPlayerDisplay is not null)
            uiPlayerDisplay.target = Transform;
        spNodeTransform = Node(SpNodePath);
    }

    // Logged once a run: every player of a match asks for the same missing content.
    private static bool s_overlayMissingLogged, s_shaderMissingLogged;

    protected override void Start()
    {
        if (GetComponent<GhostShadow>() is { ghostShader: null } trail && !string.IsNullOrEmpty(ghostShaderPath))
            trail.ghostShader = LoadShader(ghostShaderPath);
        MountOverlay();
    }

    /// <summary>
    /// Puts a copy of the overlay template under the match's overlay root and makes it follow this player.
    /// Without a root (no match) nothing is done; without the template the overlay is absent.
    /// </summary>
    private void MountOverlay()
    {
        if (uiPlayerDisplay is not null || string.IsNullOrEmpty(overlayTemplate))
            return;
        MatchHub? hub = MatchHub.GetInstance();
        Transform? root = hub?.playerManager is { } manager ? manager.GetOverlayRoot() : hub?.GetUIPlayerRoot();
        if (root is null)
            return;
        GameObject? overlay = PlayerCreator.Assets.Instantiate(overlayTemplate);
        UIPlayerDisplay? display = overlay?.GetComponent<UIPlayerDisplay>();
        if (display is null)
        {
            if (overlay is not null)
                Destroy(overlay);
            if (!s_overlayMissingLogged)
            {
                s_overlayMissingLogged = true;
                MatchLog.Error("No player overlay template at " + overlayTemplate + "; the players show no overlays");
            }
            return;
        }
        overlay!.Name = GameObject.Name + " overlay";
        overlay.Transform.SetParent(root, false);
        display.target = Transform;
        uiPlayerDisplay = display;
        _mountedOverlay = overlay;
    }

    // The mounted overlay lives under the overlay root, not under the player: it goes with the player.
    private GameObject? _mountedOverlay;

    protected override void OnDestroy()
    {
        if (IsAlive(_mountedOverlay))
            Destroy(_mountedOverlay);
    }

    private PlayerManager? Store => IsAlive(effectStore) ? effectStore : MatchHub.GetInstance()?.playerManager;

    /// <summary>The node at a path from the root; the first part may lie anywhere below the root (a bone).</summary>
    public Transform? Node(string path)
    {
        if (Transform.Find(path) is { } direct)
            return direct;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        Transform? head = Transform.FindDescendant(first);
        return head is null || slash < 0 ? head : head.Find(path[(slash + 1)..]);
    }

    private static void SetActive(Transform? node, bool active) => node?.GameObject.SetActive(active);

    // ---- look exchange ------------------------------------------------------------------------

    public void Replace(GameObject? newFace, Texture2D? newFaceTexture, Texture2D? faceHairTexture, GameObject? newHair, bool isUser,
        Texture2D? newHairTexture, Color newHairColor, Texture2D? newBeard, GameObject? newBody, float height, Texture2D? newBodyTexture,
        Texture2D? bodyHairTexure, bool isHairless)
    {
        ReplaceHair(newHair, newHairTexture, newHairColor, isUser);
        if (newBody is not null)
            ReplaceBody(newBody);
        if (newBodyTexture is not null)
            StartTask(ReplaceBodyTexture(newBodyTexture, bodyHairTexure));
        if (newFace is not null)
            ReplaceFace(newFace, newBeard, newHairColor, isHairless);
        if (newFaceTexture is not null)
            StartTask(ReplaceFaceTexture(newFaceTexture, faceHairTexture));
        SetHeight(height);
    }

    /// <summary>Partial look: body textures, face object and face textures.</summary>
    public void ReplaceFace(GameObject? newFace, Texture2D? newBeard, Color newHairColor, Texture2D? newFaceTexture, Texture2D? faceHairTexture,
        Texture2D? bodyTexture, Texture2D? bodyHairTexture, bool isHairless)
    {
        if (bodyTexture is not null)
            StartTask(ReplaceBodyTexture(bodyTexture, bodyHairTexture));
        if (newFace is not null)
            ReplaceFace(newFace, newBeard, newHairColor, isHairless);
        if (newFaceTexture is not null)
            StartTask(ReplaceFaceTexture(newFaceTexture, faceHairTexture));
    }

    public void ReplaceHair(GameObject? newHair, Texture2D? newHairTexture, Color newHairColor, bool isUser)
    {
        Transform? head = Node(HeadPath);
        if (head is null)
            return;
        DestroyChildrenNamed(head, "hair");
        if (newHair is null)
            return;
        newHair.Name = "hair";
        SetLayer(newHair.Transform, LookLayer);
        newHair.Transform.SetParent(head, false);
        newHair.Transform.LocalScale = Vector3.one;
        Renderer? r = newHair.GetComponentInChildren<Renderer>(true);
        Material? m = r?.Material;
        if (isUser)
        {
            m?.SetColor("_AlbedoColor", newHairColor);
            newHair.Transform.LocalPosition = new Vector3(1.46f, 0f, 0f);
            newHair.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 90f);
        }
        else
        {
            if (m is not null)
            {
                m.MainTexture = newHairTexture;
                m.SetColor("_Color", newHairColor);
            }
            newHair.Transform.LocalPosition = Vector3.zero;
            newHair.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        }
    }

    public void ReplaceFace(GameObject? newFace, Texture2D? beard, Color newHairColor, bool isHairless)
    {
        Transform? head = Node(HeadPath);
        if (head is null)
            return;
        DestroyChildrenNamed(head, "face");
        if (newFace is null)
            return;
        if (newFace.GetComponentInChildren<Renderer>(true)?.Material is { } m)
        {
            m.SetFloat("_IsHairless", isHairless ? 1f : 0f);
            m.SetTexture("_Beard", beard);
            m.SetColor("_HairColor", newHairColor);
        }
        newFace.Name = "face";
        _face = newFace;
        SetLayer(newFace.Transform, LookLayer);
        newFace.Transform.SetParent(head, false);
        newFace.Transform.LocalPosition = Vector3.zero;
        newFace.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        newFace.Transform.LocalScale = Vector3.one;
    }

    public void ReplaceBody(GameObject? newBodyContainer)
    {
        SkinnedMeshRenderer? own = Node(BodyPath)?.GameObject.GetComponent<SkinnedMeshRenderer>();
        SkinnedMeshRenderer? theirs = newBodyContainer?.Transform.Find(BodyPath)?.GameObject.GetComponent<SkinnedMeshRenderer>();
        if (own is not null && theirs is not null)
            ReplaceSkinnedMesh(own, theirs);
    }

    public SkinnedMeshRenderer ReplaceSkinnedMesh(SkinnedMeshRenderer oldSkinnedMeshRenderer, SkinnedMeshRenderer newSkinnedMeshRenderer)
    {
        oldSkinnedMeshRenderer.SharedMesh = newSkinnedMeshRenderer.SharedMesh;
        oldSkinnedMeshRenderer.CastShadows = false;
        oldSkinnedMeshRenderer.ReceiveShadows = false;
        return oldSkinnedMeshRenderer;
    }

    // The textures go on a frame later, when a face destroyed this frame is gone and the new one is found.
    public IEnumerator ReplaceBodyTexture(Texture2D? newBodyTexture, Texture2D? bodyHairTexure)
    {
        yield return Wait.NextFrame;
        SkinnedMeshRenderer? body = DressableBody();
        if (body is null || body.MaterialCount < 2)
            yield break;
        Material?[] materials = body.Materials;
        if (materials[1] is { } skin)
        {
            skin.SetTexture("_Diffuse", newBodyTexture);
            skin.SetTexture("_Fair", bodyHairTexure);
        }
        body.Materials = materials;
    }

    public IEnumerator ReplaceFaceTexture(Texture2D? newFaceTexture, Texture2D? faceHairTexture)
    {
        yield return Wait.NextFrame;
        GameObject? face = IsAlive(_face) ? _face : Node(HeadPath + "/face")?.GameObject;
        Material? m = face?.GetComponentInChildren<Renderer>(true)?.Material;
        if (m is null)
            yield break;
        m.SetTexture("_Diffuse", newFaceTexture);
        m.SetTexture("_Fair", faceHairTexture);
    }

    private Material? KitMaterial() => DressableBody() is { MaterialCount: > 0 } body ? body.Material : null;

    public void ReplaceCloth(Texture2D? clothTexture) => KitMaterial()?.SetTexture("_Diffuse", clothTexture);

    public void ReplaceNumber(Texture2D? number1, Texture2D? number2, int numberColor)
    {
        Material? kit = KitMaterial();
        if (kit is null)
            return;
        kit.SetTexture("_Number1", number1);
        kit.SetFloat("_Number_color", numberColor);
        if (number2 is null)
        {
            kit.SetTextureOffset("_Number1", new Vector2(-0.4f, -2.5f));
            // Outside 0..1 the second digit is not drawn on the shirt.
            kit.SetTextureOffset("_Number2", new Vector2(6f, -2.5f));
        }
        else
        {
            kit.SetTextureOffset("_Number1", new Vector2(-0.55f, -2.5f));
            kit.SetTexture("_Number2", number2);
            kit.SetTextureOffset("_Number2", new Vector2(-0.15f, -2.5f));
        }
    }

    public void SetHeight(float height)
    {
        float s = height / ReferenceHeight;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    public Shader? LoadShader(string path) => PlayerCreator.Assets.LoadShader(path);

    /// <summary>
    /// The body's kit and skin materials (slots 0 and 1). A body brought without them gets its own on
    /// its first dressing, from the kit and skin shaders; until then it shows its plain colours. Null
    /// when the body or a shader is missing.
    /// </summary>
    private SkinnedMeshRenderer? DressableBody()
    {
        SkinnedMeshRenderer? body = Node(BodyPath)?.GameObject.GetComponent<SkinnedMeshRenderer>();
        if (body is null || body.MaterialCount >= 2)
            return body;
        Shader? kit = string.IsNullOrEmpty(kitShaderPath) ? null : LoadShader(kitShaderPath);
        Shader? skin = string.IsNullOrEmpty(skinShaderPath) ? null : LoadShader(skinShaderPath);
        if (kit is null || skin is null)
        {
            if (!s_shaderMissingLogged && !string.IsNullOrEmpty(kitShaderPath))
            {
                s_shaderMissingLogged = true;
                MatchLog.Error("No kit or skin shader at " + kitShaderPath + ", " + skinShaderPath + "; the players keep their plain colours");
            }
            return body.MaterialCount > 0 ? body : null;
        }
        body.Materials = [new Material("kit", kit), new Material("skin", skin)];
        return body;
    }

    private static void DestroyChildrenNamed(Transform parent, string name)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
                Destroy(child.GameObject);
        }
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    // ---- match display ------------------------------------------------------------------------

    public void Highlight(bool highlight) => SetActive(Node(ChoosePath), highlight);

    public void DisplaySign(bool isSign) => SetActive(Node(MinePath), isSign);

    public void DisplayCircle(bool visible) => SetActive(Node(PositionPath), visible);

    public void SetCircle(int home)
    {
        SetActive(Node(PositionBluePath), home == 1);
        SetActive(Node(PositionRedPath), home != 1);
    }

    public void CastSkill(bool isHome, PlayerSkill skill)
    {
        uiPlayerDisplay?.CastSkill(isHome, skill);
        CastSkillCommonEffect();
    }

    public void CastSkillCommonEffect()
    {
        Transform? sparks = Node(StartPath);
        if (sparks is null)
            return;
        sparks.GameObject.SetActive(true);
        sparks.GameObject.GetComponentInChildren<ParticleSystem>(true)?.Play();
    }

    public void CastProbability(int probability, int type) => uiPlayerDisplay?.CastProbability(probability, type);

    public void SetForceDisplayName(bool force, string? name, bool isPlayer) => uiPlayerDisplay?.SetForceDisplayName(force, name, isPlayer);

    public void DisplayName(string? name, bool islong, bool isPlayer) => uiPlayerDisplay?.DisplayName(name, islong, isPlayer);

    public void ActiveName(bool active) => uiPlayerDisplay?.ActiveName(active);

    public void ShadowEffect(bool active) => GetComponent<GhostShadow>()?.ShadowEffect(active);

    // ---- buffs --------------------------------------------------------------------------------

    public void AddBuff(PlayerBuff buff)
    {
        if (buff.Sp <= 0 || buffs.ContainsKey(buff.BuffId) || _pending.ContainsKey(buff.BuffId))
            return;
        PlayerEffectData? data = Store?.GetPlayerEffectData(buff.SkillId);
        if (data is null || !data.TryGetLevel(buff.Sp, out float seconds, out string? start, out string? lasting))
            return;
        int id = buff.BuffId;
        var pending = new PendingBuff();
        _pending[id] = pending;
        GameObject? startEffect = AddBuffEffect(start, spNodeTransform, seconds, () =>
        {
            if (pending.Cancelled)
                return;
            _pending.Remove(id);
            if (AddBuffEffect(lasting, spNodeTransform, -1f, null) is { } effect)
                buffs[id] = effect;
        });
        if (startEffect is null)
            _pending.Remove(id);
    }

    /// <summary>One effect under the parent; with a duration it plays, then is destroyed and the action runs.</summary>
    public GameObject? AddBuffEffect(string? effectName, Transform? parent, float duration, System.Action? action)
    {
        GameObject? effect = Store?.CreateEffectGameObject(effectName);
        if (effect is null)
            return null;
        effect.Transform.SetParent(parent, false);
        effect.Transform.LocalPosition = Vector3.zero;
        if (duration > 0f)
        {
            effect.GetComponentInChildren<ParticleSystem>(true)?.Play();
            StartTask(DestroyAfter(effect, duration, action));
        }
        else
        {
            action?.Invoke();
        }
        return effect;
    }

    private IEnumerator DestroyAfter(GameObject effect, float duration, System.Action? action)
    {
        yield return Wait.Seconds(duration);
        Store?.DestoryEffectGameObject(effect);
        action?.Invoke();
    }

    public GameObject? GetBuffGameObject(int buffId) => buffs.TryGetValue(buffId, out GameObject? g) ? g : null;

    /// <summary>Ends the buff: its lasting effect goes, and one still to come after its start effect never shows.</summary>
    public void RemoveBuff(PlayerBuff buff)
    {
        if (_pending.Remove(buff.BuffId, out PendingBuff? pending))
            pending.Cancelled = true;
        if (buffs.Remove(buff.BuffId, out GameObject? effect))
            Store?.DestoryEffectGameObject(effect);
    }

    public void ClearAllBuff()
    {
        foreach (GameObject effect in buffs.Values)
            Store?.DestoryEffectGameObject(effect);
        buffs.Clear();
    }

    public void ResetBuff()
    {
        foreach (PendingBuff pending in _pending.Values)
            pending.Cancelled = true;
        _pending.Clear();
        ClearAllBuff();
        if (spNodeTransform is null)
            return;
        for (int i = spNodeTransform.ChildCount - 1; i >= 0; i--)
            Destroy(spNodeTransform.GetChild(i).GameObject);
    }

    // ---- tactics markers ----------------------------------------------------------------------

    public void ShowTacticsStyle(int style, float delaySeconds)
    {
        ResetTacticsStyle();
        if (style is < 1 or > 3)
            return;
        Transform? marker = Node(TacticsMarkerPaths[style - 1]);
        if (style == 2)
            ShadowEffect(true);
        if (marker is null)
            return;
        marker.GameObject.SetActive(true);
        marker.GameObject.GetComponentInChildren<ParticleSystem>(true)?.Play();
        _markerTimer = DelayToInvokeDo(() => marker.GameObject.SetActive(false), delaySeconds);
    }

    /// <summary>Stops the pending marker hide and hides every tactics marker, the style-1 one included.</summary>
    public void ResetTacticsStyle()
    {
        if (_markerTimer is not null)
        {
            StopTask(_markerTimer);
            _markerTimer = null;
        }
        foreach (string path in TacticsMarkerPaths)
            SetActive(Node(path), false);
    }

    public TaskHandle DelayToInvokeDo(System.Action action, float delaySeconds) => StartTask(Delay(action, delaySeconds));

    private static IEnumerator Delay(System.Action action, float delaySeconds)
    {
        yield return Wait.Seconds(Math.Max(0f, delaySeconds));
        action();
    }
}
