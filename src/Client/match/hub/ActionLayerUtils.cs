using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The event relays: turn the playback's happenings (key frames, action starts, the timed side
/// records) into displays through the hub, events for the scripts through <see cref="MatchManager"/>
/// and ball effects through the ball executor. Main thread only.
/// </summary>
public static partial class ActionLayerUtils
{
    /// <summary>Pop-up types of the success-probability display.</summary>
    public const int ProbabilityShoot = 1;
    public const int ProbabilityShootSpecial = 2;
    public const int ProbabilityPass = 3;
    public const int ProbabilityDribble = 4;
    public const int ProbabilityIntercept = 5;
    public const int ProbabilitySteal = 6;
    public const int ProbabilitySave = 7;
    public const int ProbabilityAir = 8;

    /// <summary>Seconds after which a tactics style mark is shown.</summary>
    private const float TacticsStyleDelay = 3f;

    /// <summary>The idle state whose name label is shown in its long form.</summary>
    private const string LongNameState = "Y01_4";

    /// <summary>The dribble that shows the ball's rainbow.</summary>
    private const string RainbowDribbleState = "X_B021";

    public static void Init()
    {
    }

    public static void Start()
    {
    }

    public static void Destroy()
    {
    }

    /// <summary>The end of every key frame's fan-out: the key-frame events, then the ball's play-on and tactic effects.</summary>
    public static void OnMatchEvent(MatchKeyFrame matchFrame, MatchStateType previousEventType)
    {
        MatchManager.OnMatchEvent(matchFrame, previousEventType);
        if (BallActionExecutor.GetInstance() is { } ball)
        {
            ball.ActiveBallEffect(matchFrame.MatchEvent == MatchStateType.NormalPlayOn);
            ball.ActiveTacticEffect(false);
        }
    }

    /// <summary>A <c>NormalPlayOn</c> key frame: the match manager takes the clock offset and stage, then the hub fans it out.</summary>
    public static void OnNormalPlayOn(MatchKeyFrame matchFrame, MatchStateType previousEventType) =>
        MatchManager.OnNormalPlayOn(matchFrame, previousEventType);

    public static void OnPlayerNameChangeMsg(int onfieldId) => MatchHub.GetInstance()?.HighlightBallOwner(onfieldId);

    public static void OnPlayerActionStart(int id, int athleteId, int athleteActionType, float successProbability, Action action, string? actionName)
    {
        bool isLong = actionName == LongNameState;
        switch ((PlayerAction.ActionType)athleteActionType)
        {
            case PlayerAction.ActionType.Move:
            case PlayerAction.ActionType.Shoot:
                ShowName(id, isLong);
                break;
            case PlayerAction.ActionType.Save:
            case PlayerAction.ActionType.Catch:
                ShowName(id, isLong);
                BallTacticEffectOff();
                break;
            case PlayerAction.ActionType.Dribble:
                ShowProbability(id, successProbability, ProbabilityDribble, isLong);
                if (actionName == RainbowDribbleState)
                    BallActionExecutor.GetInstance()?.PlayRainbowEffect(true);
                break;
            case PlayerAction.ActionType.Pass:
                ShowProbability(id, successProbability, ProbabilityPass, isLong);
                break;
            case PlayerAction.ActionType.Intercept:
            case PlayerAction.ActionType.Steal:
                BallTacticEffectOff();
                break;
        }
    }

    public static void OnShootAction(int id, float successProbability, int shootAnimationType) =>
        ShowProbability(id, successProbability, shootAnimationType is 1 or 2 ? ProbabilityShootSpecial : ProbabilityShoot, false);

    public static void OnAthleteBuff(PlayerBuff result)
    {
        MatchHub? hub = MatchHub.GetInstance();
        if (result.State == 0)
            hub?.AddBuff(result.OnfieldId, result);
        else if (result.State == 1)
            hub?.RemoveBuff(result.OnfieldId, result);
    }

    /// <summary>Each rate above 0 shows its display, in a fixed order.</summary>
    public static void OnAthleteEffect(PlayerEffect result)
    {
        if (result.StealRate > 0f)
            OnCommonAthleteEffect(result.Id, result.StealRate, ProbabilitySteal);
        if (result.InterceptRate > 0f)
            OnCommonAthleteEffect(result.Id, result.InterceptRate, ProbabilityIntercept);
        if (result.InfluenceRate > 0f)
            OnCommonAthleteEffect(result.Id, result.InfluenceRate, ProbabilityIntercept);
        if (result.SaveRate > 0f)
            OnCommonAthleteEffect(result.Id, result.SaveRate, ProbabilitySave);
        if (result.AirRate > 0f)
            OnCommonAthleteEffect(result.Id, result.AirRate, ProbabilityAir);
    }

    public static void OnCommonAthleteEffect(int id, float successProbability, int type) =>
        ShowProbability(id, successProbability, type, false);

    public static void OnAthleteSkill(PlayerSkill result)
    {
        MatchHub.GetInstance()?.CastSkill(result.OnfieldId, result);
        MatchManager.OnCommonEvent("PlayerSkill", [result.OnfieldId, result.CommonId, result.Sp]);
        switch (result.SkillId)
        {
            case "D07":
            case "D07_1":
                BallActionExecutor.GetInstance()?.ActiveEffect(true, 1, 0f);
                break;
            case "D03":
            case "D03_1":
                BallActionExecutor.GetInstance()?.ActiveEffect(true, 2, 1f);
                break;
        }
    }

    public static void OnAthleteProbability(PlayerProbability result)
    {
    }

    public static void OnDeployedEvent(DeployedFrame result) =>
        MatchManager.OnCommonEvent("Deployed", [result.Home, result.AtkType, result.Style]);

    public static void OnTacticsEvent(TacticsFrame result)
    {
        MatchHub? hub = MatchHub.GetInstance();
        if (result.Count == 1)
        {
            MatchManager.OnCommonEvent("TeamTactic", [result.AthleteId, result.Style, result.Control]);
            hub?.ShowTacticsAtkType(result.Field, result.Attack);
            if (result.Style == 1)
                hub?.ShowTacticsDefend(result.Field);
        }
        switch (result.Style)
        {
            case 1:
                ShowStyleOfOthers(hub, result.OtherAthletes, 1);
                break;
            case 3:
                BallActionExecutor.GetInstance()?.ActiveTacticEffect(true);
                ShowStyleOfOthers(hub, result.OtherAthletes, 3);
                break;
            case 2:
                hub?.ShowTacticsStyle(result.AthleteId, 2, TacticsStyleDelay);
                break;
        }
    }

    private static void ShowStyleOfOthers(MatchHub? hub, int[]? others, int style)
    {
        if (others is null || hub is null)
            return;
        foreach (int other in others)
            hub.ShowTacticsStyle(other, style, TacticsStyleDelay);
    }

    public static void OnTeamEvent(TeamSkillFrame result) =>
        MatchManager.OnCommonEvent("TeamSkill", [result.Coach, result.SkillId, result.Level, result.Team]);

    public static void OnGuideEvent(GuideFrame result) => MatchManager.OnCommonEvent("GuideStart", [result]);

    public static void OnHeroInfoEvent(HeroInfoFrame result) => MatchManager.OnCommonEvent("HeroInfo", [result.JsonData]);

    public static void OnConditionEvent(ConditionFrame result) => MatchManager.OnCommonEvent("CondtionEvent", [result]);

    public static void OnCardEvent(CardEventFrame result) => MatchManager.OnCommonEvent("OnCardEvent", [result.Stage, result.JsonData]);

    public static void OnSkipGameOver(MatchKeyFrame matchFrame)
    {
    }

    public static void OnWithBallActionStart(int id, Action action)
    {
    }

    public static void OnPostShoot(PlayerAction.PostShoot postShoot)
    {
    }

    /// <summary>The shooter's first touch of the ball: "OnShoot" for the scripts, with an empty argument array like every event that has no values.</summary>
    public static void OnShoot() => MatchManager.OnCommonEvent("OnShoot", []);

    /// <summary>The passer's first touch of the ball: "OnPass" for the scripts, with an empty argument array.</summary>
    public static void OnPass() => MatchManager.OnCommonEvent("OnPass", []);

    /// <summary>The end of a shot's flight: "OnGoal" for the scripts when it went in; the ball's skill markers go off.</summary>
    public static void OnShootBallFlyEnd(BallShoot ballShoot)
    {
        if (ballShoot.shootResult == ShootResult.Goal)
            MatchManager.OnCommonEvent("OnGoal", [ballShoot.shooterId]);
        BallActionExecutor.GetInstance()?.ActiveEffect(false, 0, 0f);
    }

    /// <summary>
    /// A pop-up of the success probability when it lies strictly between 0 and 1 (in whole percent,
    /// halves to the even integer); the player's name label otherwise.
    /// </summary>
    private static void ShowProbability(int id, float p, int type, bool isLong)
    {
        MatchHub? hub = MatchHub.GetInstance();
        if (hub is null)
            return;
        if (p > 0f && p < 1f)
            hub.CastProbability(id, (int)Math.Round(p * 100f, MidpointRounding.ToEven), type);
        else
            hub.DisplayName(id, MatchManager.GetPlayerName(id), isLong);
    }

    private static void ShowName(int id, bool isLong) =>
        MatchHub.GetInstance()?.DisplayName(id, MatchManager.GetPlayerName(id), isLong);

    private static void BallTacticEffectOff() => BallActionExecutor.GetInstance()?.ActiveTacticEffect(false);
}
