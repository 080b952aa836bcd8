using Engine;
using Engine.Assets;

namespace Client.Desktop;

/// <summary>
/// Three generated players from the shipped content, each held in one pose: a runner mid-stride, a
/// keeper reaching with the left hand to a red marker (a hand goal of the IK pass) and a player turning
/// the head to a yellow target (the look-at). For looking at poses, skinning and IK, and for screenshots.
/// </summary>
public static class PlayerPoseScene
{
    public const string Name = "player-pose";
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
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(PoseGoals).Assembly);
        string path = Path.Combine(Application.StreamingAssetsPath, PlayerBundle + AppConst.ABPostfix);
        ObjectTemplate template;
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            template = bundle.LoadAsset<ObjectTemplate>(PlayerTemplate)
                ?? throw new AssetLoadException("'" + path + "' holds no template '" + PlayerTemplate + "'");
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The player pose scene cannot load the player: " + e.Message);
            bundle?.Unload(false);
            return false;
        }

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.68f, 0.86f, 1f);
        camera.FieldOfView = 40f;
        camera.Transform.Position = new Vector3(0f, 1.5f, -6.2f);
        camera.Transform.LookAt(new Vector3(0f, 1.05f, 0f));

        var ground = new GameObject("Pitch");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(14f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("pitch", Shader.Find("Standard")!) { Color = new Color(0.22f, 0.5f, 0.26f, 1f) };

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

    private static GameObject Player(ObjectTemplate template, string name, Vector3 position, Quaternion rotation, string state, float normalizedTime)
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
