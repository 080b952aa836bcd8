using Engine;
using Engine.Assets;

namespace Client.Showcase;

/// <summary>
/// Three generated players from the shipped content, each held in one pose: a runner mid-stride, a
/// keeper reaching with the left hand to a red marker (a hand goal of the IK pass) and a player turning
/// the head to a yellow target (the look-at). For looking at poses, skinning and IK, and for screenshots.
/// </summary>
public static class PlayerPoseScene
{
    public const string PlayerBundle = "players";
    public const string PlayerTemplate = "player";

    /// <summary>Sets the goals it is given in every IK pass.</summary>
    public sealed class PoseGoals : Behaviour
    {
        public Transform? HandTarget;
        public Transform? LookTarget;

        protected override void OnAnimatorIK(int layerIndex)
        {
            var animator = GetComponent<Animator>();
            if (animator is null) return;
            if (HandTarget is { } hand)
            {
                animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
                animator.SetIKPosition(AvatarIKGoal.LeftHand, hand.Position);
            }
            if (LookTarget is { } look)
            {
                animator.SetLookAtWeight(1f, 0.3f, 1f, 0f, 0.3f);
                animator.SetLookAtPosition(look.Position);
            }
        }
    }

    /// <summary>Builds the stage; false (logged) when the player cannot be loaded from the shipped content.</summary>
    public static bool Build()
    {
        if (OpenPlayer("player pose", out ObjectTemplate template) is not { } bundle)
            return false;
        Stage(new Vector3(0f, 1.5f, -6.2f), new Vector3(0f, 1.05f, 0f), 14f);

        // Facing the camera, so the fronts (and the noses) show.
        var facing = Quaternion.Euler(0f, 180f, 0f);
        Player(template, "player1", new Vector3(1.9f, 0f, 0f), facing, "R01", 0.3f);

        var keeper = Player(template, "player2", new Vector3(0f, 0f, 0f), facing, "GK_Catch", 0.2f);
        var marker = Marker("Hand marker", new Vector3(0.75f, 1.75f, -0.35f), new Color(0.9f, 0.15f, 0.15f, 1f));
        keeper.AddComponent<PoseGoals>().HandTarget = marker;

        var looker = Player(template, "player3", new Vector3(-1.9f, 0f, 0f), facing, "Y01", 0f);
        var target = Marker("Look target", new Vector3(-2.7f, 1.8f, -1.5f), new Color(0.95f, 0.85f, 0.1f, 1f));
        looker.AddComponent<PoseGoals>().LookTarget = target;

        bundle.Unload(false);
        return true;
    }

    /// <summary>The shipped players bundle and its player template; null (logged, naming the scene) when it cannot be read.</summary>
    internal static AssetBundle? OpenPlayer(string scene, out ObjectTemplate template)
    {
        string path = Path.Combine(Application.StreamingAssetsPath, PlayerBundle + AppConst.ABPostfix);
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            template = bundle.LoadAsset<ObjectTemplate>(PlayerTemplate)
                ?? throw new AssetLoadException("'" + path + "' holds no template '" + PlayerTemplate + "'");
            return bundle;
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The " + scene + " scene cannot load the player: " + e.Message);
            bundle?.Unload(false);
            template = null!;
            return null;
        }
    }

    /// <summary>A sky-blue backdrop seen from <paramref name="eye"/>, and a square of pitch <paramref name="ground"/> metres wide.</summary>
    internal static void Stage(Vector3 eye, Vector3 lookAt, float ground)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.68f, 0.86f, 1f);
        camera.FieldOfView = 40f;
        camera.Transform.Position = eye;
        camera.Transform.LookAt(lookAt);

        var pitch = new GameObject("Pitch");
        pitch.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(ground);
        pitch.AddComponent<MeshRenderer>().SharedMaterial = new Material("pitch", Shader.Find("Standard")!) { Color = new Color(0.22f, 0.5f, 0.26f, 1f) };
    }

    /// <summary>A player from the template, held in <paramref name="state"/> at <paramref name="normalizedTime"/>.</summary>
    internal static GameObject Player(ObjectTemplate template, string name, Vector3 position, Quaternion rotation, string state, float normalizedTime)
    {
        var player = template.Instantiate();
        player.Name = name;
        player.Transform.SetPositionAndRotation(position, rotation);
        var animator = player.GetComponent<Animator>()!;
        animator.Play(state, 0, normalizedTime);
        animator.Speed = 0f; // held, so every screenshot shows the same pose
        return player;
    }

    private static Transform Marker(string name, Vector3 position, Color colour)
    {
        var marker = new GameObject(name);
        marker.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.07f);
        marker.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, Shader.Find("Standard")!) { Color = colour };
        marker.Transform.Position = position;
        return marker.Transform;
    }
}
