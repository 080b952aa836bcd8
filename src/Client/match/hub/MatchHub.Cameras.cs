using System.Globalization;
using Engine;
using Engine.UI;

namespace Vardek.Display;

// The look-at camera, the presentation calls and the per-player queries of the hub.
public partial class MatchHub
{
    public const string LandscapeCameraName = "Lanspace";
    public const string AutoCameraAName = "Auto_A";
    public const string AutoCameraBName = "Auto_B";
    public const string AutoCameraCName = "Auto_C";
    public const string CardCameraName = "Card";

    // ---- cameras ---------------------------------------------------------------------------

    /// <summary>The camera a name selects; an unknown name selects the ordinary match camera.</summary>
    public Camera? GetCameraByName(string? name) => name switch
    {
        LandscapeCameraName => matchCameraLandscape,
        AutoCameraAName or AutoCameraBName or AutoCameraCName or CardCameraName => matchCameraAuto,
        _ => matchCamera,
    };

    /// <summary>
    /// Makes the camera of <paramref name="name"/> the look-at camera: the previous one off, the new
    /// one on, and the automatic camera's sub-rigs as the name says. The same name with its camera
    /// already in place changes nothing; a missing camera leaves the look-at camera as it was.
    /// </summary>
    public void SetCamera(string? name)
    {
        Camera? cam = GetCameraByName(name);
        Camera? previous = IsAlive(lockAtCamera) ? lockAtCamera : null;
        bool sameName = string.Equals(name, lockAtCameraName, StringComparison.Ordinal);
        if (ReferenceEquals(cam, previous) && sameName)
            return;
        if (previous is not null && !sameName)
            previous.GameObject.SetActive(false);
        if (!IsAlive(cam))
            return;
        if (!sameName)
            cam!.GameObject.SetActive(true);
        SetRig(cameraAutoA, name == AutoCameraAName);
        SetRig(cameraAutoB, name == AutoCameraBName);
        SetRig(cameraAutoC, name == AutoCameraCName);
        SetRig(cameraCard, name == CardCameraName);
        if (name == CardCameraName)
            SetRig(matchCameraAutoNormalTransform, true);
        lockAtCamera = cam;
        lockAtCameraName = name;
    }

    private static void SetRig(Transform? rig, bool on)
    {
        if (IsAlive(rig))
            rig!.GameObject.SetActive(on);
    }

    /// <summary>The look-at camera, choosing "Auto_A" first when none is set; null when the camera is missing.</summary>
    public Camera? GetLookAtCamera()
    {
        if (!IsAlive(lockAtCamera))
            SetCamera(AutoCameraAName);
        return IsAlive(lockAtCamera) ? lockAtCamera : null;
    }

    public Camera? GetUICamera() => uiCamera;

    public RectTransform? GetUIPlayerRoot() => uiPlayerRoot;

    public Canvas? GetUICanvas() => uiCanvas;

    // ---- presentation calls ----------------------------------------------------------------

    private PlayerManager? Looks => IsAlive(playerManager) ? playerManager : null;

    private StadiumManager? Stadium => IsAlive(stadiumManager) ? stadiumManager : null;

    /// <summary>The scene object of the stadium dressing; null when the scene has none.</summary>
    public GameObject? GetStadiumGameObject() => Stadium?.GameObject;

    public void HighlightBallOwner(int onfieldId) => Looks?.HighlightBallOwner(onfieldId);

    public void CastSkill(int onfieldId, PlayerSkill result) => Looks?.CastSkill(onfieldId, result);

    public void CastProbability(int onfieldId, int probability, int type) => Looks?.CastProbability(onfieldId, probability, type);

    public void AddBuff(int onfieldId, PlayerBuff result) => Looks?.AddBuff(onfieldId, result);

    public void RemoveBuff(int onfieldId, PlayerBuff result) => Looks?.RemoveBuff(onfieldId, result);

    public void ShowTacticsStyle(int onfieldId, int style, float delaySeconds) => Looks?.ShowTacticsStyle(onfieldId, style, delaySeconds);

    public void DisplayName(int onfieldId, string? name, bool islong) => Looks?.DisplayName(onfieldId, name, islong);

    public void ShadowEffect(int onfieldId, bool iaActive) => Looks?.ShadowEffect(onfieldId, iaActive);

    public void InitEffectData(string? rawJson) => Looks?.InitEffectData(rawJson);

    public void ShowTacticsAtkType(string? field, int atkType) => Stadium?.ShowTacticsAtkType(field, atkType);

    public void ShowTacticsDefend(string? field) => Stadium?.ShowTacticsDefend(field);

    /// <summary>The new look of a player-team slot (0..10).</summary>
    internal void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        Looks?.ReplacePlayer(field, commonId, role, cloth, number, name);

    /// <summary>The new look of an opponent slot (0..10).</summary>
    internal void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        Looks?.ReplaceOpponent(field, commonId, role, cloth, number, name);

    internal void SetMatchPoint(int state)
    {
        Stadium?.SetMatchPoint(state);
        Looks?.SetMatchPoint(state);
    }

    // ---- queries by on-field id ------------------------------------------------------------

    public Transform? GetPlayerTransform(int id) => CheckedId(id) ? Live(players[id]) : null;

    public PlayerActionExecutor? GetPlayerActionExecutor(int id) => CheckedId(id) ? Live(playerActionExecutors[id]) : null;

    public PlayerUpperBodyExecutor? GetPlayerUpperBodyExecutor(int id) => CheckedId(id) ? Live(playerUpperBodyExecutors[id]) : null;

    public Transform?[] GetPlayerTransforms() => players;

    public PlayerActionExecutor?[] GetPlayerActionExecutors() => playerActionExecutors;

    public PlayerUpperBodyExecutor?[] GetPlayerUpperBodyExecutors() => playerUpperBodyExecutors;

    public Vector3 GetPlayerPosition(int id) => GetPlayerTransform(id) is { } t ? t.Position : Vector3.zero;

    public Vector3 GetPlayerForward(int id) => GetPlayerTransform(id) is { } t ? t.Forward : Vector3.zero;

    /// <summary>The player's heading: the vertical-axis Euler angle of its rotation in degrees; 0 without a transform.</summary>
    public float GetPlayerRotationAngle(int id) => GetPlayerTransform(id) is { } t ? t.EulerAngles.y : 0f;

    /// <summary>The goal on the side of <paramref name="position"/>: goal1 above y 0, else goal2; unset goals are looked up by name.</summary>
    public Transform? GetGoalNear(Vector2 position)
    {
        if (position.y > 0f)
        {
            if (!IsAlive(goal1))
                goal1 = GameObject.Find("Goal1")?.Transform;
            return goal1;
        }
        if (!IsAlive(goal2))
            goal2 = GameObject.Find("Goal2")?.Transform;
        return goal2;
    }

    public bool IsFromDownToUp() => isBallOwnerByPlayer == matchInfo.IsPlayerOnNorth;

    public int GetShooter() => shooter;

    public void SetShooter(int shooter) => this.shooter = shooter;

    public PlayerAction.ActionType GetBallHandlerCurrentActionType() =>
        BallHandlerExecutor() is { } exe ? exe.CurrentActionType() : PlayerAction.ActionType.None;

    public PlayerAction.ActionType GetBallHandlerNextActionType() =>
        BallHandlerExecutor() is { } exe ? exe.NextActionType() : PlayerAction.ActionType.None;

    private PlayerActionExecutor? BallHandlerExecutor()
    {
        int id = TeamStateManager.GetInstance().ballHandler;
        return IsValidId(id) ? Live(playerActionExecutors[id]) : null;
    }

    /// <summary>The first on-field id whose executor holds the ball when play resumes; -1 when none does.</summary>
    public int PeekBallHandlerOnNormalPlayOn()
    {
        for (int i = 0; i < playerActionExecutors.Length; i++)
            if (IsAlive(playerActionExecutors[i]) && playerActionExecutors[i]!.IsBallHandlerOnNormalPlayOn())
                return i;
        return -1;
    }

    public Vector3 PeekResetPositionOnNormalPlayOn(int id) =>
        GetPlayerActionExecutor(id) is { } exe ? exe.PeekResetPositionOnNormalPlayOn() : Vector3.zero;

    public Vector3 PeekBallResetPositionOnNormalPlayOn(int id) =>
        GetPlayerActionExecutor(id) is { } exe ? exe.PeekBallResetPositionOnNormalPlayOn() : Vector3.zero;

    public Action PeekNextAction(int id) => GetPlayerActionExecutor(id) is { } exe ? exe.PeekNextAction() : default;

    // ---- forwards to the upper body --------------------------------------------------------

    public bool HasCurrentIKAction(int id) => GetPlayerUpperBodyExecutor(id)?.HasCurrentIKAction() ?? false;

    public HeadIKAction GetCurrentIKAction(int id) => GetPlayerUpperBodyExecutor(id)?.GetCurrentIKAction() ?? default;

    public void AddIKAction(int id, HeadIKAction ikAction) => GetPlayerUpperBodyExecutor(id)?.AddIKAction(ikAction);

    public void ClearAllIKActions(int id) => GetPlayerUpperBodyExecutor(id)?.ClearAllIKActions();

    public void AddUpperBodyLayerAction(int id, UpperBodyLayerAction action) => GetPlayerUpperBodyExecutor(id)?.AddUpperBodyLayerAction(action);

    public void StopUpperBodyLayerAction(int id) => GetPlayerUpperBodyExecutor(id)?.StopUpperBodyLayerAction();

    public bool IsDoingUpperBodyAction(int id) => GetPlayerUpperBodyExecutor(id)?.IsDoingUpperBodyAction() ?? false;

    public void ResetBlendTreeHandler(int id) => GetPlayerUpperBodyExecutor(id)?.ResetBlendTreeHandler();

    private static bool CheckedId(int id)
    {
        if (IsValidId(id))
            return true;
        MatchLog.Error(WrongIdMessage + id.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private static T? Live<T>(T? obj) where T : EngineObject => IsAlive(obj) ? obj : null;
}
