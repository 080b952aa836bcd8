/*
 * Routes changes for a player, given by onfield id, to that player's PlayerReplacer, and supplies
 * the effects those models show. Display calls resolve the id through Checked, which logs a bad
 * one, and then GetPlayer, which falls back from the scene lists to the match hub. Re-dressing
 * goes through Redress, which uses PlayerCreator for the look and kit. GetPlayer also makes this
 * manager the effect store of a model that has none, so the model's buffs come back here for table
 * rows and effect copies. The skill-effect table belongs to the match session, while the templates
 * belong to this component.
 */
using System.Globalization;
using Engine;
using Engine.Assets;
using Vardek.Utils;

namespace Vardek.Display;

/// <summary>
/// The 22 player models of the match scene and the one way the playback and the scripts change what
/// a player looks like or shows; also the store of buff effect templates and of the skill-effect
/// table. Onfield ids 0 to 10 are the own side, 11 to 21 the opponents (slot id − 11).
/// </summary>
public class PlayerManager : Behaviour
{
    public const int SideSize = 11;

    /// <summary>
    /// Either list may be short or hold null slots; GetPlayer then asks the hub.
    /// </summary>
    public List<PlayerReplacer?> players = [];
    public List<PlayerReplacer?> opponents = [];
    public GameObject? uiPlayerRoot;
    [NotInTemplate] public PlayerReplacer? lastBallOwner;

    public List<GameObject?> effectTemples = [];
    [NotInTemplate] public Dictionary<string, GameObject> effectTempleMap = [];

    /// <summary>The skill-effect table, one for the match session; empty until the first <see cref="InitEffectData"/>.</summary>
    public static Dictionary<string, PlayerEffectData> effectDataMap
    {
        get => Vardek.Game.MatchSession.Current.Looks.effectDataMap;
        set => Vardek.Game.MatchSession.Current.Looks.effectDataMap = value;
    }

    private bool _mapBuilt;

    /// <summary>
    /// GetEffectGameObject builds the map as well, so an effect asked for before Start is still
    /// found.
    /// </summary>
    protected override void Start() => BuildTemplateMap();

    private void BuildTemplateMap()
    {
        if (_mapBuilt)
            return;
        // The map is built once; templates added to the list afterwards are not picked up.
        _mapBuilt = true;
        foreach (GameObject? template in effectTemples)
        {
            if (template is null)
                continue;
            if (!effectTempleMap.TryAdd(template.Name, template))
                MatchLog.Error("Effect template " + template.Name + " is listed twice; the first one is used");
        }
    }

    // ---- models -------------------------------------------------------------------------------

    /// <summary>The model of an onfield id; the scene's list, else the hub's player object. Null when absent.</summary>
    public PlayerReplacer? GetPlayer(int onfieldId)
    {
        if (onfieldId is < 0 or >= 2 * SideSize)
            return null;
        List<PlayerReplacer?> side = onfieldId < SideSize ? players : opponents;
        // Id 14 is an opponent in slot 14 - 11 = 3; id 10 is the last slot of the own side.
        int slot = onfieldId < SideSize ? onfieldId : onfieldId - SideSize;
        PlayerReplacer? model = slot < side.Count ? side[slot] : null;
        // Taken for a short list, an empty slot and a model that has been destroyed.
        if (!IsAlive(model))
            model = MatchHub.GetInstance()?.GetPlayerTransform(onfieldId)?.GameObject.GetComponent<PlayerReplacer>();
        if (model is not null && !IsAlive(model))
            return null;
        // Set only when empty, so a store assigned earlier is kept.
        if (model is not null)
            model.effectStore ??= this;
        return model;
    }

    /// <summary>
    /// GetPlayer returns null silently for a bad id; this variant logs it, for calls where such an
    /// id is a mistake. A valid id with no model gives null without a log line.
    /// </summary>
    private PlayerReplacer? Checked(int onfieldId)
    {
        if (onfieldId is >= 0 and < 2 * SideSize)
            return GetPlayer(onfieldId);
        MatchLog.Error("Wrong player id! " + onfieldId.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    /// <summary>
    /// Does no range check of its own: callers use it behind "?.", so it is evaluated only once
    /// Checked has found a model.
    /// </summary>
    private static bool IsHome(int onfieldId) => onfieldId < SideSize;

    // ---- re-dressing --------------------------------------------------------------------------

    public virtual void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        Redress(field, 0, commonId, role, cloth, number, name, 1);

    /// <summary>
    /// Passes home 0, so opponents get the away kit and the red circle, whichever club they are.
    /// </summary>
    public virtual void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        Redress(field, SideSize, commonId, role, cloth, number, name, 0);

    private void Redress(int field, int firstId, int commonId, int role, int cloth, int number, string? name, int home)
    {
        // Checked before the offset is added: own-side field 11 would otherwise be a valid id and
        // dress the first opponent.
        if (field is < 0 or >= SideSize)
        {
            MatchLog.Error("Wrong player slot! " + field.ToString(CultureInfo.InvariantCulture));
            return;
        }
        PlayerReplacer? model = GetPlayer(firstId + field);
        if (model is null)
            return;
        // Clears the previous player's effects first, including lasting ones still waiting for
        // their start effect to end.
        PlayerCreator.ResetBuff(model);
        try
        {
            PlayerCreator.ReplaceFace(model, commonId);
        }
        catch (KeyNotFoundException e)
        {
            // The kit, number and name still go on, so the player stays recognisable.
            MatchLog.Error(e.Message);
        }
        // Runs after the face step whether or not a look was found; the home flag picks the kit
        // column for outfield players and the circle colour for all.
        PlayerCreator.ReplaceCloth(model, cloth, home, number, role == PlayerCreator.GoalkeeperRole);
        model.SetForceDisplayName(false, name, home == 1);
    }

    public virtual void ReplaceAll()
    {
    }

    // ---- display ------------------------------------------------------------------------------

    public virtual void HighlightBallOwner(int onfieldId)
    {
        PlayerReplacer? model = Checked(onfieldId);
        if (model is null)
            return;
        // Skipped when the same player keeps the ball. An id without a model has already returned,
        // so the old highlight stays on in that case.
        if (IsAlive(lastBallOwner) && lastBallOwner != model)
            lastBallOwner!.Highlight(false);
        model.Highlight(true);
        lastBallOwner = model;
    }

    public virtual void CastSkill(int onfieldId, PlayerSkill result) => Checked(onfieldId)?.CastSkill(IsHome(onfieldId), result);

    public virtual void CastProbability(int onfieldId, int probability, int type) => Checked(onfieldId)?.CastProbability(probability, type);

    public virtual void AddBuff(int onfieldId, PlayerBuff result) => Checked(onfieldId)?.AddBuff(result);

    public virtual void RemoveBuff(int onfieldId, PlayerBuff result) => Checked(onfieldId)?.RemoveBuff(result);

    public virtual void ShowTacticsStyle(int onfieldId, int style, float delaySeconds) =>
        Checked(onfieldId)?.ShowTacticsStyle(style, delaySeconds);

    public virtual void DisplayName(int onfieldId, string? name, bool islong) =>
        Checked(onfieldId)?.DisplayName(name, islong, IsHome(onfieldId));

    public virtual void ShadowEffect(int onfieldId, bool active) => Checked(onfieldId)?.ShadowEffect(active);

    /// <summary>Where the players' overlays hang: the scene's overlay root, else the hub's.</summary>
    public Transform? GetOverlayRoot() =>
        IsAlive(uiPlayerRoot) ? uiPlayerRoot!.Transform : MatchHub.GetInstance()?.GetUIPlayerRoot();

    public virtual void SetMatchPoint(int state)
    {
        // States 1 to 3 hide the overlays and leave the circles alone; any other state shows the
        // overlays and hides the circles.
        bool matchPoint = state is 1 or 2 or 3;
        GetOverlayRoot()?.GameObject.SetActive(!matchPoint);
        if (!matchPoint)
            DisplayCircle(false);
    }

    public void DisplayCircle(bool visible)
    {
        // Goes through GetPlayer, not the lists, so models known only to the hub are reached and
        // absent ones are skipped.
        for (int id = 0; id < 2 * SideSize; id++)
            GetPlayer(id)?.DisplayCircle(visible);
    }

    // ---- effect store -------------------------------------------------------------------------

    /// <summary>
    /// Replaces the skill-effect table. The text is read before the old table goes, so a text that is
    /// not a JSON object of effect rows is logged and leaves an empty table.
    /// </summary>
    public virtual void InitEffectData(string? rawJson)
    {
        // Stays null for a null or empty text too, which ends in an empty table with no log line.
        Dictionary<string, PlayerEffectData>? parsed = null;
        if (!string.IsNullOrEmpty(rawJson))
        {
            try
            {
                parsed = JsonUtils.Json2Dictionary<PlayerEffectData>(rawJson);
            }
            catch (System.Text.Json.JsonException e)
            {
                MatchLog.Error("Skill effect table is not readable: " + e.Message);
            }
        }
        LookTables looks = Vardek.Game.MatchSession.Current.Looks;
        // Clears the old dictionary in place, so code still holding a reference to it sees no
        // stale rows.
        looks.effectDataMap.Clear();
        looks.effectDataMap = parsed ?? [];
    }

    public PlayerEffectData? GetPlayerEffectData(string? skillId) =>
        skillId is not null && effectDataMap.TryGetValue(skillId, out PlayerEffectData? d) ? d : null;

    public GameObject? GetEffectGameObject(string? effectName)
    {
        BuildTemplateMap();
        // A template destroyed since the map was built counts as missing.
        return effectName is not null && effectTempleMap.TryGetValue(effectName, out GameObject? t) && IsAlive(t) ? t : null;
    }

    public GameObject? CreateEffectGameObject(string? effectName)
    {
        GameObject? template = GetEffectGameObject(effectName);
        if (template is null)
            return null;
        GameObject effect = Instantiate(template);
        // Gives the copy exactly the template's name, whatever name instantiation gave it.
        effect.Name = template.Name;
        // The copy is switched on in case its template is kept inactive.
        effect.SetActive(true);
        return effect;
    }

    public void DestoryEffectGameObject(GameObject? obj)
    {
        // Null and already destroyed objects are ignored, so a buff's effect may be handed in
        // after it has gone.
        if (IsAlive(obj))
            Destroy(obj);
    }
}
