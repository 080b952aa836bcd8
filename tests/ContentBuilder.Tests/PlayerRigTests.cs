/*
 * Builds the shipped player rig twice through the content build to show that the output is
 * reproducible, and feeds small faulty rigs straight to PlayerRig.Generate to show that they are
 * refused. The refusal cases share one JSON template: each row of Refused fills its two slots, and
 * a single theory checks the exception that comes back.
 */
using System.Text;
using ContentBuilder;

namespace ContentBuilder.Tests;

public sealed class PlayerRigTests
{
    private static byte[] ShippedRig() => File.ReadAllBytes(ContentFolder.PathOf("Players/player.rig"));

    [Fact]
    public void Two_content_builds_of_the_player_give_the_same_bytes_and_place_the_tables_in_their_bundle()
    {
        using ContentFixture f = new ContentFixture().Add("Players/player.rig", ShippedRig());
        // The second build needs a folder of its own; in the first one's folder each file would be
        // compared with itself.
        string second = Path.Combine(f.Root, "out2");
        BuildResult result = f.Build();
        f.Build(outDir: second);
        Assert.Contains(result.Files, x => x.Name == "players.bundle");
        Assert.Contains(result.Files, x => x.Name == "patch/config.bundle");
        foreach (var file in result.Files)
            Assert.Equal(File.ReadAllBytes(f.Out(file.Name)), File.ReadAllBytes(Path.Combine(second, file.Name)));
    }

    /// <summary>
    /// Valid on its own with one base-layer clip, Y01. %EXTRA% lies inside the clips array and
    /// %TREES% after it, so text put in either slot must bring its own leading comma.
    /// </summary>
    private const string Minimal = """
        { "seed": 1, "clips": [ { "name": "Y01", "frames": 30, "loop": true, "keys": [ { "frame": 0, "pose": { "lKnee": [10, 0, 0] } } ] } %EXTRA% ] %TREES% }
        """;

    /// <summary>
    /// Each row holds extra clips, trees and a fragment of the expected message. Rows lean on the
    /// template: a second Y01 clashes with its clip, and key frames 10 and 10 show that equal
    /// frames do not count as ascending.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { """, { "name": "S01", "frames": 0, "keys": [ { "frame": 0 } ] }""", "", "frames must lie in 1..3000, not 0" },
        { """, { "name": "Y01", "frames": 30, "keys": [ { "frame": 0 } ] }""", "", "another clip has that name" },
        { """, { "name": "W", "layer": "upper", "frames": 30, "keys": [ { "frame": 0 } ] }, { "name": "W", "layer": "upper", "frames": 30, "keys": [ { "frame": 0 } ] }""", "", "another clip has that name" },
        { """, { "name": "Empty", "layer": "upper", "frames": 30, "keys": [ { "frame": 0 } ] }""", "", "the upper-body layer's own empty state" },
        { """, { "name": "W", "layer": "upper", "frames": 30, "keys": [ { "frame": 0, "pose": { "lKnee": [1, 0, 0] } } ] }""", "", "does not move 'lKnee'" },
        { """, { "name": "S01", "frames": 30, "keys": [ { "frame": 10 }, { "frame": 10 } ] }""", "", "key frames must ascend" },
        { """, { "name": "S01", "frames": 30, "keys": [ { "frame": 0, "pose": { "tail": [1, 0, 0] } } ] }""", "", "unknown joint 'tail'" },
        { """, { "name": "S01", "frames": 30, "firstTouch": 20, "lastTouch": 10, "keys": [ { "frame": 0 } ] }""", "", "touch frames" },
        { """, { "name": "S01_d", "frames": 30, "keys": [ { "frame": 0 } ] }""", "", "does not end in \"_d\"" },
        { "", """, "blendTrees": [ { "state": "Y01", "parameter": "focus", "motions": [ { "clip": "Y01", "threshold": 0 } ] } ]""", "needs a state name no clip or other tree has" },
        { "", """, "blendTrees": [ { "state": "T", "parameter": "focus", "motions": [ { "clip": "Nope", "threshold": 0 } ] } ]""", "motion clip 'Nope' is no base-layer clip" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Content_that_would_break_the_tables_is_refused(string extraClips, string trees, string expected)
    {
        string json = Minimal.Replace("%EXTRA%", extraClips).Replace("%TREES%", trees);
        // The bytes are passed in directly, and the path is what the error message has to name.
        var e = Assert.Throws<BuildException>(() => PlayerRig.Generate("content/Players/bad.rig", Encoding.UTF8.GetBytes(json), "players/"));
        Assert.Contains("content/Players/bad.rig", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
