/*
 * Sets up a small match stage in code and fills the static DataHub with a minute of records before
 * playback starts. Build loads the player assets, creates camera, pitch, ball and hub, then makes
 * each of the 22 players and has Queue write its actions and movement frames. Place is the one
 * source of positions, for the first placing as well as for the records, so the two agree at any
 * given time. Ids 0 to 10 are the player's side and 11 to 21 the opponent's, whose queues are
 * addressed by id - 11. StartMatch comes last, when the queues are full.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;
using Vardek.Game;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Showcase;

/// <summary>
/// The match playback on 22 generated players without the match engine: the hub with the generated
/// controller, a ball at the centre spot, and records queued up front for a minute of play (jogs and
/// runs, passes and shots, a foul and the play-on after it), played by the players' executors. For
/// looking at the players at their places and for screenshots.
/// </summary>
public static class MatchFixtureScene
{
    private const float PlayOn = 0.25f;
    private const float Length = 60f;
    /// <summary>
    /// A step of 0.125 is exact in a float, so the movement times meet 30 and 31 without drift:
    /// 0.25 + 246 * 0.125 = 31.
    /// </summary>
    private const float MovementStep = 0.125f;
    private const float FoulTime = 30f, ResumeTime = 31f;

    /// <summary>Builds the stage and queues the records; false (logged) when the player or its tables cannot be loaded.</summary>
    public static bool Build()
    {
        MatchWiring.Install();
        ObjectTemplate template;
        AnimatorController controller;
        AnimationClipConfig clips;
        BlendTreeConfig trees;
        var bundles = new List<AssetBundle>();
        try
        {
            AssetBundle players = Open(bundles, PlayerPoseScene.PlayerBundle);
            AssetBundle tables = Open(bundles, "patch/config");
            template = players.LoadAsset<ObjectTemplate>("players/player.prefab") ?? throw new AssetLoadException("no player template");
            controller = players.LoadAsset<AnimatorController>("players/player.controller") ?? throw new AssetLoadException("no player controller");
            clips = tables.LoadAsset<AnimationClipConfig>("patch/config/animationclipconfig.json") ?? throw new AssetLoadException("no clip table");
            trees = tables.LoadAsset<BlendTreeConfig>("patch/config/blendtreeconfig.json") ?? throw new AssetLoadException("no blend-tree table");
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The match fixture scene cannot load the players: " + e.Message);
            // Open lists a bundle as soon as it is loaded, so the first is released here even when
            // the second fails. No scene object has been made yet at this point.
            foreach (AssetBundle b in bundles)
                b.Unload(false);
            return false;
        }
        var clipLoader = new AnimationClipLoader(clips);
        AnimationHashMap.SetInstance(new AnimationHashMap(clipLoader, new BlendTreeLoader(trees)));

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.68f, 0.86f, 1f);
        camera.FieldOfView = 42f;
        camera.Transform.Position = new Vector3(-34f, 19f, -30f);
        camera.Transform.LookAt(new Vector3(0f, 0f, -6f));
        var pitch = new GameObject("Pitch");
        pitch.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(120f);
        pitch.AddComponent<MeshRenderer>().SharedMaterial = new Material("pitch", Shader.Find("Standard")!) { Color = new Color(0.22f, 0.5f, 0.26f, 1f) };
        var ball = new GameObject("Ball");
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.11f);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material("ball", Shader.Find("Standard")!) { Color = new Color(0.95f, 0.95f, 0.95f, 1f) };
        ball.Transform.Position = new Vector3(0f, 0.11f, 0f);
        ball.AddComponent<BallActionExecutor>();

        var hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        hub.playerAnimatorController = controller;
        // DataHub is static and may hold an earlier match; it is reset and marked as not running
        // before the first record goes in.
        DataHub.Reset();
        DataHub.isRunning = false;
        for (int id = 0; id < 22; id++)
        {
            GameObject player = template.Instantiate();
            player.Name = MatchHub.GetPlayerNameById(id)!;
            // The same place as the first queued records, so the player does not jump when play
            // begins.
            player.Transform.Position = Place(id, PlayOn);
            player.AddComponent<PlayerActionExecutor>();
            player.AddComponent<PlayerUpperBodyExecutor>();
            Queue(id, clipLoader);
        }
        // These times match the gap Queue leaves in the players' records; the stop at 30 s is sent
        // as a ThrowIn event.
        DataHub.MatchEnqueue(new MatchKeyFrame { Time = PlayOn, MatchEvent = MatchStateType.NormalPlayOn });
        DataHub.MatchEnqueue(new MatchKeyFrame { Time = FoulTime, MatchEvent = MatchStateType.ThrowIn });
        DataHub.MatchEnqueue(new MatchKeyFrame { Time = ResumeTime, MatchEvent = MatchStateType.NormalPlayOn });
        DataHub.latestTime = Length;
        hub.StartMatch();
        foreach (AssetBundle b in bundles)
            b.Unload(false);
        return true;
    }

    private static AssetBundle Open(List<AssetBundle> bundles, string name)
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, name + AppConst.ABPostfix));
        bundles.Add(bundle);
        return bundle;
    }

    /// <summary>A compact shape of both sides around the centre spot; each player sways on its line.</summary>
    public static Vector3 Place(int id, float time)
    {
        // Number 0 of each side stands alone at depth 26; the other ten fill rows of four at
        // depths 20, 13 and 6, the last with two. Id 7 gives column 2 and row 1, so x = 4.5 and z
        // = -13 before the sway; id 18 mirrors it at -4.5 and 13. The division by 4 must stay an
        // integer one, or the rows would smear into a slope.
        int n = id % 11;
        float x = n == 0 ? 0f : ((n - 1) % 4 - 1.5f) * 9f;
        float z = n == 0 ? 26f : 20f - (n - 1) / 4 * 7f;
        float sway = 2.5f * MathF.Sin(0.4f * time + id);
        return id < 11 ? new Vector3(x + sway, 0f, -z) : new Vector3(-x - sway, 0f, z);
    }

    private static Vector2 Ground(Vector3 p) => new(p.x, p.z);

    private static void Queue(int id, AnimationClipLoader clips)
    {
        Vector2 facing = id < 11 ? new Vector2(0f, 1f) : new Vector2(0f, -1f);
        string[] cycle = id % 11 == 0 ? ["Y01", "Y01", "C01"] : ["J01", "R01", "J01", "Y01"];
        int k = 0;
        for (float t = PlayOn; t < Length; t += 2f, k++)
        {
            bool resume = t == PlayOn;
            // Drops the slots at 28.25 and 30.25, since a two-second slot begun there would run
            // into the stoppage. The loop still advances k, so the clip cycle keeps its rhythm.
            if (t > FoulTime - 2f && t < ResumeTime)
                continue;
            string clip = cycle[k % cycle.Length];
            var type = PlayerAction.ActionType.Move;
            // Only ids 9 and 20 pass, in every third slot: k = 1, 4, 7, that is at 2.25, 8.25 and
            // 14.25 s.
            if (id % 11 == 9 && k % 3 == 1)
                (clip, type) = ("P01", PlayerAction.ActionType.Pass);
            Enqueue(id, Make(clips, clip, type, t, Ground(Place(id, t)), facing, resume));
        }
        // The two-second slots miss 31 s, so the restart gets an action of its own, flagged as a
        // resume like the first one.
        Enqueue(id, Make(clips, "Y01", PlayerAction.ActionType.Move, ResumeTime, Ground(Place(id, ResumeTime)), facing, true));
        for (float t = PlayOn; t < Length; t += MovementStep)
        {
            // Both ends are kept: frames exist at 30 and 31 but not at the seven steps between,
            // and the one at 31 is marked as a play-on start.
            if (t > FoulTime && t < ResumeTime)
                continue;
            bool playOnStart = t == PlayOn || MathF.Abs(t - ResumeTime) < 1e-4f;
            var frame = new Frame { time = t, position = Ground(Place(id, t)), rotation = facing, isNormalPlayOnStart = playOnStart };
            if (id < 11)
                DataHub.PlayerMovementEnqueue(id, frame);
            else
                DataHub.OpponentMovementEnqueue(id - 11, frame);
        }
    }

    private static Action Make(AnimationClipLoader clips, string clip, PlayerAction.ActionType type, float start, Vector2 at, Vector2 facing, bool resume)
    {
        int hash = AnimationHashMap.Hash(clip);
        clips.baseLayerClips.TryGetValue(hash, out AnimationClipAttribute a);
        var action = new Action
        {
            nameTag = clip,
            nameHash = hash,
            transitionDuration = a.transitionDuration,
            actionStartFrame = new Frame { time = start, position = at, rotation = facing },
            playerAction = new PlayerAction { playerActionType = type },
            isWithBallAction = a.isWithBallClip,
            isStartOnNormalPlayOn = resume,
        };
        // Whether an action has ball contact comes from the clip table, not from the action type.
        // The table gives touch times as fractions of the clip: 0.4 of a 1.5 s clip becomes a
        // deltaTime of 0.6 s.
        if (a.isWithBallClip)
        {
            action.firstBallOffset = new BallOffset { normalizedTime = a.firstTouchBallNormalizedTime, deltaTime = a.firstTouchBallNormalizedTime * a.totalTime };
            action.lastBallOffset = new BallOffset { normalizedTime = a.lastTouchBallNormalizedTime, deltaTime = a.lastTouchBallNormalizedTime * a.totalTime };
        }
        return action;
    }

    private static void Enqueue(int id, Action action)
    {
        if (id < 11)
            DataHub.PlayerEnqueue(id, action);
        else
            DataHub.OpponentEnqueue(id - 11, action);
    }
}
