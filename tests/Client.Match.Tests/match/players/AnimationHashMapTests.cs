/*
 * Checks the tables that map animator state hashes to names, duplicate states and blend-tree
 * parameters, and the clip records behind them. Small helpers build clip and blend-tree configs in
 * memory, wrap them in loaders and pass both to the map. Loaders and map log into one list, so a
 * test can compare the exact messages and their number. Further tests cover the values derived
 * from frame counts, repeated states, missing assets and decoding from JSON.
 */
using Vardek.Display;

namespace Client.Tests.match.players;

public sealed class AnimationHashMapTests
{
    /// <summary>
    /// The hash is computed from the name by the map's own function, so record and lookup key
    /// agree.
    /// </summary>
    private static AnimationClipAttribute Clip(string name, int first = 0, int last = 0, int total = 60, int transition = 6) =>
        new(AnimationHashMap.Hash(name), name, first, last, total, transition);

    private static AnimationClipConfig Clips(IEnumerable<AnimationClipAttribute> clips, params string[] upperBody) =>
        new() { baseLayerClips = [.. clips], upperBodyLayerClips = [.. upperBody] };

    /// <summary>
    /// The position in the list serves as the tree's id, and each tree gets the same two clips at
    /// -90 and 90.
    /// </summary>
    private static BlendTreeConfig Trees(params (string State, string Parameter)[] trees) => new()
    {
        bts = [.. trees.Select((t, i) => new BlendTree(i, t.State, t.Parameter, [new("FocusL", -90f), new("FocusR", 90f)]))],
    };

    /// <summary>
    /// Null stands for an asset that could not be loaded.
    /// </summary>
    private static AnimationHashMap Build(AnimationClipConfig? clips, BlendTreeConfig? trees, List<string> log) =>
        new(new AnimationClipLoader(clips, log.Add), new BlendTreeLoader(trees, log.Add), log.Add);

    /// <summary>
    /// Focus is put in as both a clip and a blend tree on purpose, to show which of them wins.
    /// </summary>
    private static AnimationHashMap Sample(List<string> log) => Build(
        Clips([Clip("Y01", total: 60, transition: 6), Clip("S01", 20, 54), Clip("Focus")], "Wave", "Point"),
        Trees(("Focus", "focus")), log);

    /// <summary>
    /// For S01 the first touch is 20/60. Its transition begins at frame 60 - 6 = 54, so the last
    /// touch at 54 is moved back to 53, while 50 in S02 stays. The transition percent is 54/60 =
    /// 0.9, and 60 frames last 2 s. The duration is 0.1 at 60 frames and 0.2 at 30, so it does not
    /// scale with the transition count, which is 3 in the latter. A total of zero or less gives
    /// zeros throughout and no ball, whatever the touch frames say.
    /// </summary>
    public static TheoryData<AnimationClipAttribute, float, float, float, float, float, bool> Derived => new()
    {
        // first touch, last touch, transition percent, transition duration, seconds, with ball
        { Clip("S01", 20, 54, 60, 6), 1f / 3f, 53f / 60f, 0.9f, 0.1f, 2f, true },
        { Clip("S02", 20, 50, 60, 6), 1f / 3f, 50f / 60f, 0.9f, 0.1f, 2f, true },
        { Clip("J01", 0, 0, 30, 3), 0f, 0f, 0.9f, 0.2f, 1f, false },
        { Clip("Bad", 10, 20, 0, 6), 0f, 0f, 0f, 0f, 0f, false },
        { Clip("Neg", 10, 20, -5, 6), 0f, 0f, 0f, 0f, 0f, false },
    };

    [Theory, MemberData(nameof(Derived))]
    public void Derived_values_follow_the_frames_and_a_clip_of_no_frames_has_none(AnimationClipAttribute clip, float first, float last, float percent, float duration, float seconds, bool withBall)
    {
        // The last argument compares to five decimal places, as thirds and sixtieths are not exact
        // in a float.
        Assert.Equal(first, clip.firstTouchBallNormalizedTime, 5);
        Assert.Equal(last, clip.lastTouchBallNormalizedTime, 5);
        Assert.Equal(percent, clip.transitionPercent, 5);
        Assert.Equal(duration, clip.transitionDuration, 5);
        Assert.Equal(seconds, clip.totalTime, 5);
        Assert.Equal(withBall, clip.isWithBallClip);
    }

    [Fact]
    public void The_text_form_lists_the_name_and_the_four_counts()
    {
        Assert.Equal("Name: S01,\t first touch ball frame: 20,\t last touch ball frame: 54,\t total frame: 60,\t transition frame: 6",
            Clip("S01", 20, 54).ToString());
    }

    [Fact]
    public void The_tables_map_states_and_duplicates_and_a_blend_tree_name_wins()
    {
        var log = new List<string>();
        var map = Sample(log);
        Assert.Empty(log);
        Assert.True(map.IsComplete);
        // Hash 0 is the entry for no action; the map adds it itself, as no config names it.
        Assert.Equal(AnimationHashMap.ZOMBIE_MOVE, map.GetNameByHash(0));
        Assert.Equal("S01", map.GetNameByHash(AnimationHashMap.Hash("S01")));
        // The duplicate's hash leads back to the plain name, so callers need not know which of the
        // two states is playing.
        Assert.Equal("S01", map.GetNameByHash(AnimationHashMap.DupHash("S01")));
        Assert.Equal(AnimationHashMap.DupHash("S01"), map.GetDuplicateStateNameHashByOriginStateNameHash(AnimationHashMap.Hash("S01")));
        // The data hub and the map must hash a name alike, or actions carrying the hub's hash
        // would miss these tables.
        Assert.Equal(AnimationHashMap.Hash("S01"), DataHub.GetNameHash("S01"));
        // A base-layer hash covers the layer name, the state and, for the duplicate, the suffix
        // _d.
        Assert.Equal(Engine.Animator.StringToHash("Base Layer.S01_d"), AnimationHashMap.DupHash("S01"));

        // "Focus" is a blend-tree state and a clip: the blend tree keeps its entries.
        Assert.True(map.IsBlendTree(AnimationHashMap.Hash("Focus")) && map.IsBlendTree(AnimationHashMap.DupHash("Focus")));
        Assert.Equal("focus", map.GetBlendTreeParameterName(AnimationHashMap.DupHash("Focus")));
        Assert.False(map.IsBlendTree(AnimationHashMap.Hash("S01")));
        Assert.Null(map.GetBlendTreeParameterName(AnimationHashMap.Hash("S01")));

        // Empty is not among the sample's upper-body clips; the map adds that state by itself.
        foreach (string name in new[] { "Empty", "Wave", "Point" })
        {
            Assert.Equal(name, map.GetNameByHash(AnimationHashMap.UpperBodyHash(name)));
            Assert.Equal(name, map.GetNameByHash(AnimationHashMap.UpperBodyDupHash(name)));
            Assert.Equal(AnimationHashMap.UpperBodyDupHash(name), map.GetDuplicateStateNameHashByOriginStateNameHash(AnimationHashMap.UpperBodyHash(name)));
        }
        // The idle hash is taken from the bare name without its layer, so it differs from the
        // table key for Y01 and is not found.
        Assert.Equal(Engine.Animator.StringToHash("Y01"), AnimationHashMap.IDLE_NAMEHASH);
        Assert.False(map.IfExist(AnimationHashMap.IDLE_NAMEHASH));
        Assert.True(map.IfExist(AnimationHashMap.Hash("Y01")));
        Assert.Empty(log);
    }

    [Fact]
    public void Unknown_hashes_log_once_each_and_answer_nothing()
    {
        var log = new List<string>();
        var map = Sample(log);
        // The miss returns 0, which is also the key of the no-action entry, so the log line is
        // what tells them apart.
        Assert.Equal(0, map.GetDuplicateStateNameHashByOriginStateNameHash(12345));
        Assert.Equal(["Name Hash [12345] doesn't exist!"], log);
        Assert.Null(map.GetNameByHash(-7));
        Assert.Equal("Name Hash [-7] doesn't exist!", log[^1]);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Clip_records_are_found_by_hash_and_by_name_and_a_miss_logs_the_hash_then_the_name()
    {
        var log = new List<string>();
        var loader = new AnimationClipLoader(Clips([Clip("S01", 20, 54)], "Wave"), log.Add);
        Assert.True(loader.GetBaseLayerClipAttribute("S01", out var s01));
        Assert.Equal(60, s01.totalFrame);
        Assert.Equal(["Wave"], loader.GetUpperBodyLayerClips());
        // The lookup by name goes through the lookup by hash, so one miss leaves two messages, the
        // inner one first.
        Assert.False(loader.GetBaseLayerClipAttribute("X99", out var none));
        Assert.Equal(default, none);
        Assert.Equal([$"No such clip as '{AnimationHashMap.Hash("X99")}' in base layer!", "No such clip as 'X99' in base layer!"], log);
    }

    /// <summary>
    /// In the third row the config lists Empty once, yet it counts as a repeat because the map
    /// brings its own Empty state.
    /// </summary>
    public static TheoryData<string, string> Repeats => new()
    {
        { "clip", "Patch/config/AnimationClipConfig' names the state 'S01' twice" },
        { "tree", "Patch/config/BlendTreeConfig' names the state 'Turn' twice" },
        { "upper", "Patch/config/AnimationClipConfig' names the state 'UpperBody Layer.Empty' twice" },
    };

    [Theory, MemberData(nameof(Repeats))]
    public void A_repeated_state_stops_the_build_with_one_content_error_and_never_throws(string where, string expected)
    {
        var log = new List<string>();
        // P01 stands after the repeated S01, so its absence below shows that the build stopped at
        // the repeat.
        var clips = where == "clip" ? Clips([Clip("Y01"), Clip("S01"), Clip("S01"), Clip("P01")], "Wave")
            : Clips([Clip("Y01"), Clip("S01")], where == "upper" ? ["Wave", "Empty"] : ["Wave"]);
        var trees = where == "tree" ? Trees(("Turn", "turn"), ("Turn", "turn")) : Trees(("Turn", "turn"));
        var map = Build(clips, trees, log);
        Assert.False(map.IsComplete);
        Assert.Single(log);
        Assert.Contains(expected, log[0]);
        // The no-action entry is added before the configs are read, so it survives a stopped
        // build.
        Assert.True(map.IfExist(0));
        Assert.False(map.IfExist(AnimationHashMap.Hash("P01"))); // nothing after the repeat
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missing_asset_is_named_and_leaves_only_the_no_action_entry(bool clipsMissing)
    {
        var log = new List<string>();
        var map = Build(clipsMissing ? null : Clips([Clip("Y01")]), clipsMissing ? Trees(("Turn", "turn")) : null, log);
        // The message quotes the asset path, so the text between the first two quotes is the name
        // of the missing asset.
        Assert.Equal([clipsMissing ? "Patch/config/AnimationClipConfig" : "Patch/config/BlendTreeConfig"], log.Select(l => l.Split('\'')[1]));
        // The config that did load adds nothing either: without both assets the map keeps key 0
        // alone.
        Assert.Equal([0], map.map.Keys);
        Assert.Equal(AnimationHashMap.ZOMBIE_MOVE, map.GetNameByHash(0));
        Assert.Empty(map.hashToDupHash);
    }

    [Fact]
    public void The_tables_load_from_their_json_assets()
    {
        // With two dollar signs a single brace is plain JSON and a double one inserts the computed
        // hash, so the asset text carries the hash the map will look up.
        var clips = (AnimationClipConfig)Engine.Assets.AssetDecoder.Decode("patch/config/animationclipconfig.json", System.Text.Encoding.UTF8.GetBytes($$"""
            { "baseLayerClips": [ { "nameHash": {{AnimationHashMap.Hash("S01")}}, "name": "S01", "firstTouchBallFrame": 20, "lastTouchBallFrame": 54, "totalFrame": 60, "transitionFrameCount": 6 } ],
              "upperBodyLayerClips": [ "Wave" ] }
            """), typeof(AnimationClipConfig), (_, _) => null);
        var trees = (BlendTreeConfig)Engine.Assets.AssetDecoder.Decode("patch/config/blendtreeconfig.json", System.Text.Encoding.UTF8.GetBytes("""
            { "bts": [ { "id": 1, "stateName": "Focus", "parameterName": "focus", "clips": [ { "clip": "FocusL", "threshold": -90 }, { "clip": "FocusR", "threshold": 90 } ] } ] }
            """), typeof(BlendTreeConfig), (_, _) => null);
        // The JSON holds no such value; it comes from the decoded counts, (60 - 6) / 60 = 0.9.
        Assert.Equal(0.9f, clips.baseLayerClips[0].transitionPercent, 5);
        Assert.Equal(90f, trees.bts[0].clips[1].threshold);
        var log = new List<string>();
        var map = Build(clips, trees, log);
        Assert.Empty(log);
        Assert.Equal("focus", map.GetBlendTreeParameterName(AnimationHashMap.Hash("Focus")));
    }
}
