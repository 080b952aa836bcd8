using Engine;
using Engine.Assets;
using Vardek.Display;
using Vardek.Game;

namespace Client.Showcase;

/// <summary>
/// The match scene's dressing without a played match ("dressing"): the shipped skill-effect table,
/// then on the first frame the stadium's passing arrows (and shortly before the banners a defend marker), and on the players the
/// ball-owner highlight, names, a probability count-down, skill banners, a buff and an afterimage
/// trail behind a running player, all seen through the broadcast camera.
/// </summary>
public sealed class MatchDressingScript : Behaviour
{
    public const string ScriptName = "dressing";
    public const string EffectTable = "match/tables/skilleffect";

    // the players shown: the ball owner with the buff, a second banner, and the runner with the trail
    private const int Owner = 9, Second = 10, Runner = 7;
    private static readonly Vector3 s_runFrom = new(-9f, 0f, -12f), s_runTo = new(-9f, 0f, 4f);

    /// <summary>The frame of the banners, the probability count-down and the names: a screenshot a few frames later shows them.</summary>
    public const int CastFrame = 30;

    private int m_frame;

    // the defend marker of the side whose line lies across the far half, in front of the broadcast camera
    private const string DefendField = "north";

    public static bool Start(string script)
    {
        if (script != ScriptName || MatchHub.GetInstance() is null)
            return false;
        new GameObject("MatchDressingScript").AddComponent<MatchDressingScript>();
        return true;
    }

    protected override void Update()
    {
        m_frame++;
        MatchHub hub = MatchHub.GetInstance()!;
        if (m_frame == 1)
            Begin(hub);
        if (m_frame <= CastFrame + 10 && hub.GetPlayerTransform(Runner) is { } runner)
            runner.Position = Vector3.Lerp(s_runFrom, s_runTo, m_frame / (CastFrame + 10f));
        // the trail and the defend marker last 3 s of game time: (re)started shortly before the banners, so a slow
        // frame rate still shows them
        if (m_frame == CastFrame - 6)
        {
            hub.ShadowEffect(Runner, true);
            hub.ShowTacticsDefend(DefendField);
        }
        if (m_frame == CastFrame)
        {
            hub.CastSkill(Owner, Skill("雷霆射门 Thunder shot", "射门 +20%", "skill_1001"));
            hub.CastSkill(Second, Skill("冲刺 Sprint", "速度 +15%", "skill_1003"));
            hub.CastProbability(Owner, 65, 1);
            hub.DisplayName(14, "Novak", true);
            hub.DisplayName(16, "Moreau", true);
        }
    }

    private static PlayerSkill Skill(string name, string tip, string icon) =>
        new() { Name = name, Tip = tip, Icon = icon, SkillLv = 1 };

    private static void Begin(MatchHub hub)
    {
        hub.ResetMatch();
        // the scene's boot has dressed the players and given them their overlays
        PlayerManager? manager = hub.playerManager;
        manager?.InitEffectData(LoadTable());
        // the players stand in the half nearest the broadcast camera, which looks across it from the north
        var players = new (int Id, Vector3 At)[]
        {
            (Owner, new Vector3(0f, 0f, 4f)), (Second, new Vector3(7f, 0f, 2f)), (Runner, s_runFrom),
            (3, new Vector3(-15f, 0f, 0f)), (14, new Vector3(4f, 0f, -6f)), (16, new Vector3(-4f, 0f, -9f)),
        };
        foreach (var (id, at) in players)
            if (hub.GetPlayerTransform(id) is { } t)
                t.Position = at;
        if (BallActionExecutor.GetInstance() is { } ball)
            ball.Transform.Position = new Vector3(0.4f, 0.11f, 3.4f);
        hub.ShowTacticsAtkType("north", 2);
        hub.HighlightBallOwner(Owner);
        hub.AddBuff(Owner, new PlayerBuff { BuffId = 301, OnfieldId = Owner, SkillId = "1001", Sp = 1 });
        hub.ShowTacticsStyle(Runner, 2, 3f);
    }

    /// <summary>The skill-effect table of the shipped content; empty when it cannot be read.</summary>
    private static string LoadTable()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, EffectTable + AppConst.ABPostfix);
        try
        {
            AssetBundle bundle = AssetBundle.LoadFromFile(path);
            try
            {
                return bundle.LoadAsset<TextAsset>(EffectTable + ".json")?.Text ?? "";
            }
            finally
            {
                bundle.Unload(false);
            }
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The skill-effect table cannot be read: " + e.Message);
            return "";
        }
    }
}
