/*
 * Generates the player assets from the rig source in memory and checks that they fit together and
 * fit the code that uses them. Generated produces the files once per test and decodes each on
 * first request, following references through the same loader. The tests then compare the clip and
 * blend tree tables with the animator, pose the instantiated player, look up its nodes and
 * components, and compare the body shapes with the player's own mesh.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Vardek.Display;

namespace Client.Tests.match.players;

/// <summary>The generated player of content/Players/player.rig against the animation tables and the animator.</summary>
[Collection(MatchCollection.Name)] // the engine's current runtime is process-wide
public sealed class PlayerContentTests
{
    /// <summary>The generated assets, decoded on demand with references between them resolved.</summary>
    internal sealed class Generated
    {
        private readonly Dictionary<string, byte[]> _files;
        /// <summary>
        /// Keyed by path alone, so two assets that refer to the same path share one object, and the
        /// type asked for first decides how it was decoded.
        /// </summary>
        private readonly Dictionary<string, EngineObject> _decoded = new(StringComparer.Ordinal);

        public Generated()
        {
            // The component types of the engine and of the game are registered before anything is
            // decoded, because the prefabs name components from both assemblies.
            ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
            ComponentTypes.RegisterAssembly(typeof(PlayerReplacer).Assembly);
            string source = ContentFolder.PathOf("Players/player.rig");
            _files = PlayerRig.Generate("content/Players/player.rig", File.ReadAllBytes(source), "players/");
        }

        public IReadOnlyDictionary<string, byte[]> Files => _files;

        /// <summary>
        /// A path that was not generated gives null despite the non-null return type, so a caller
        /// that wants a clear failure has to check the result.
        /// </summary>
        public T Load<T>(string path) where T : EngineObject => (T)Load(path, typeof(T))!;

        /// <summary>
        /// Passes itself to the decoder as the resolver, so a reference inside an asset comes back
        /// here and is served from the cache or decoded in turn.
        /// </summary>
        private EngineObject? Load(string path, Type type)
        {
            if (_decoded.TryGetValue(path, out var done)) return done;
            if (!_files.TryGetValue(path, out var bytes)) return null;
            var asset = AssetDecoder.Decode(path, bytes, AssetDecoder.TypeFor(path, type)!, Load);
            _decoded[path] = asset;
            return asset;
        }
    }

    [Fact]
    public void Every_table_state_is_an_animator_state_with_its_duplicate_and_its_clip_length()
    {
        using var host = new HeadlessHost();
        var content = new Generated();
        var clipTable = content.Load<AnimationClipConfig>(PlayerRig.ClipTablePath);
        var treeTable = content.Load<BlendTreeConfig>(PlayerRig.BlendTreeTablePath);
        var log = new List<string>();
        // Both loaders and the map write to the same log, so the empty log below shows that none
        // of the three had anything to report about the tables.
        var map = new AnimationHashMap(new AnimationClipLoader(clipTable, log.Add), new BlendTreeLoader(treeTable, log.Add), log.Add);
        Assert.Empty(log);
        Assert.True(map.IsComplete);

        var player = content.Load<ObjectTemplate>("players/player.prefab").Instantiate();
        var animator = player.GetComponent<Animator>()!;
        var controller = animator.Controller!;
        Assert.Equal(["Base Layer", "UpperBody Layer"], controller.Layers.Select(l => l.Name));
        Assert.Equal([true, false], controller.Layers.Select(l => l.IKPass));
        Assert.Equal(1f, controller.Layers[1].DefaultWeight);
        Assert.Contains(controller.Parameters, p => p.Name == "duplicate" && p.Type == AnimatorControllerParameterType.Bool);

        // Nothing has been played yet, so this checks the state the animator starts in.
        Assert.Equal(AnimationHashMap.IDLE_NAMEHASH, animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
        // The hash stored in the table, the hash from DataHub and the hash from the map must agree
        // for each clip, since any of them may be used to address the state. Playing it then shows
        // that the animator really has a state under that hash.
        foreach (var clip in clipTable.baseLayerClips)
        {
            Assert.Equal(DataHub.GetNameHash(clip.name), AnimationHashMap.Hash(clip.name));
            Assert.Equal(clip.nameHash, AnimationHashMap.Hash(clip.name));
            animator.Play(clip.nameHash, 0, 0f);
            Assert.Equal(clip.nameHash, animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
            Assert.True(animator.HasState(0, AnimationHashMap.DupHash(clip.name)), clip.name + "_d");
            var motion = controller.Layers[0].States.Single(s => s.Name == clip.name).Motion!;
            // The product of length and frame rate may land just below a whole number, where a
            // plain cast would lose a frame, so it is rounded first.
            Assert.Equal(clip.totalFrame, (int)MathF.Round(motion.Length * AnimationClipAttribute.FrameRate));
            Assert.Equal(clip.totalTime, motion.Length, 4);
        }
        // A blend tree needs two states and two parameters, the second of each ending in "_d",
        // because the duplicate state is blended by a parameter of its own.
        foreach (var tree in treeTable.bts)
        {
            Assert.True(animator.HasState(0, AnimationHashMap.Hash(tree.stateName)) && animator.HasState(0, AnimationHashMap.DupHash(tree.stateName)));
            Assert.Contains(controller.Parameters, p => p.Name == tree.parameterName);
            Assert.Contains(controller.Parameters, p => p.Name == tree.parameterName + "_d");
        }
        // The idle state of the upper body is appended so that it is checked along with the clips
        // listed in the table.
        foreach (string name in clipTable.upperBodyLayerClips.Append(AnimationClipLoader.UPPER_BODY_LAYER_IDLE))
        {
            animator.Play(AnimationHashMap.UpperBodyHash(name), 1, 0f);
            Assert.Equal(AnimationHashMap.UpperBodyHash(name), animator.GetCurrentAnimatorStateInfo(1).FullPathHash);
            Assert.True(animator.HasState(1, AnimationHashMap.UpperBodyDupHash(name)), name + "_d");
        }
        Assert.Contains(clipTable.baseLayerClips, c => c.name == "X_B021" && c.isWithBallClip);
    }

    [Fact]
    public void The_generated_player_bends_its_limbs_and_carries_the_ball_in_a_dribble()
    {
        using var host = new HeadlessHost();
        var content = new Generated();
        var player = content.Load<ObjectTemplate>("players/player.prefab").Instantiate();
        Assert.NotNull(player.Transform.Find("Dummy_root"));
        var ball = player.Transform.Find("Bone_ball")!;
        var head = player.Transform.FindDescendant("Bip001 Head")!;
        var knee = player.Transform.FindDescendant("Bip001 L Calf")!;
        var skin = player.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.True(skin.IsSkinned);
        var animator = player.GetComponent<Animator>()!;
        Assert.Same(head, animator.GetBoneTransform(HumanBodyBones.Head));

        animator.Play("R01", 0, 0f);
        // A step of zero seconds applies the pose at the start of the clip without moving time on.
        host.Step(0f);
        Assert.True(Quaternion.Angle(Quaternion.identity, knee.LocalRotation) > 20f, "a running knee bends");

        animator.Play("D01", 0, 0f);
        var seen = new List<float>();
        // 24 steps of 1/30 s cover 0.8 s of the dribble. The spread shows that the ball moves at
        // all, and the range check keeps it in front of the player and within reach.
        for (int i = 0; i < 24; i++)
        {
            host.Step(1f / 30f);
            seen.Add(ball.LocalPosition.z);
        }
        Assert.True(seen.Max() - seen.Min() > 0.2f, "the ball moves out and back with the touches");
        Assert.All(seen, z => Assert.InRange(z, 0.2f, 0.8f));

        var positions = new Vector3[skin.SharedMesh!.Vertices.Length];
        // Skinning writes the posed vertices into the array, which must have one entry per mesh
        // vertex. One moved vertex is enough to differ from the bind pose.
        Assert.True(skin.SkinVertices(positions, []));
        Assert.NotEqual(skin.SharedMesh.Vertices, positions); // not the bind pose
    }

    [Fact]
    public void The_player_template_carries_every_node_and_component_its_look_and_effects_use()
    {
        using var host = new HeadlessHost();
        var content = new Generated();
        GameObject player = content.Load<ObjectTemplate>("players/player.prefab").Instantiate();
        PlayerReplacer model = player.GetComponent<PlayerReplacer>()!;
        Assert.NotNull(player.GetComponent<GhostShadow>());
        // The node paths come from the constants of PlayerReplacer, so a node renamed in the rig
        // but not in the code, or the other way round, fails here with its path as the message.
        string[] nodes = [PlayerReplacer.HeadPath, PlayerReplacer.BodyPath, PlayerReplacer.SpNodePath, PlayerReplacer.ChoosePath,
            PlayerReplacer.StartPath, PlayerReplacer.MinePath, PlayerReplacer.PositionPath, PlayerReplacer.PositionBluePath,
            PlayerReplacer.PositionRedPath, .. PlayerReplacer.TacticsMarkerPaths];
        foreach (string path in nodes)
            Assert.True(model.Node(path) is not null, path);
        // The cached transform has to be the very node the path leads to, not just one of the same
        // name.
        Assert.Same(model.Node(PlayerReplacer.SpNodePath), model.spNodeTransform);
        Assert.NotNull(model.Node(PlayerReplacer.StartPath)!.GameObject.GetComponent<ParticleSystem>());
        // The choose and position markers must start switched off, or a newly created player would
        // show them before anything asks for them.
        Assert.False(model.Node(PlayerReplacer.ChoosePath)!.GameObject.ActiveSelf);
        Assert.False(model.Node(PlayerReplacer.PositionPath)!.GameObject.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(model.kitShaderPath) || string.IsNullOrEmpty(model.skinShaderPath) || string.IsNullOrEmpty(model.overlayTemplate));
        // The kit and the skin are the body's two parts, for its two materials.
        Assert.Equal(2, player.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshCount);
    }

    /// <summary>
    /// Equal vertex counts, bone weights and bind poses let a body shape take the place of the
    /// player's own mesh on the same skeleton. Only the vertex positions may change the girth.
    /// </summary>
    [Fact]
    public void The_body_shapes_keep_the_bones_and_weights_and_grow_in_girth_from_thin_to_strong()
    {
        var content = new Generated();
        Mesh own = content.Load<Mesh>("players/player.mesh");
        // Girth is the footprint of the bounding box, width times depth, so height has no
        // influence on it.
        float Girth(Mesh m) => m.Bounds.size.x * m.Bounds.size.z;
        var widths = new List<float>();
        // The order of ModelConfig.somatos matters: the checks after the loop read the first three
        // entries as thin, middle and strong.
        foreach (string shape in ModelConfig.somatos)
        {
            // The configured folder and shape names may contain capitals while the generated paths
            // are lower case, so the path is lowered before the lookup.
            string dir = (PlayerCreator.bodyDir + shape + "/").ToLowerInvariant();
            ObjectTemplate template = content.Load<ObjectTemplate>(dir + shape.ToLowerInvariant() + "_lod1.prefab");
            Assert.NotNull(template);
            Mesh body = content.Load<Mesh>(dir + shape.ToLowerInvariant() + ".mesh");
            Assert.Equal(own.Vertices.Length, body.Vertices.Length);
            Assert.Equal(own.BoneWeights, body.BoneWeights);
            Assert.Equal(own.BindPoses, body.BindPoses);
            Assert.Equal(own.SubMeshCount, body.SubMeshCount);
            widths.Add(Girth(body));
        }
        Assert.True(widths[0] < widths[1] && widths[1] < widths[2], string.Join(", ", widths));
        // The middle shape must match the girth of the player's own mesh to four decimal places,
        // which ties the scale of the three shapes to the default body.
        Assert.Equal(Girth(own), widths[1], 4);
    }
}
