/*
 * Holds the skill-effect table to the match scene it is used with, and a sample match to the
 * table. The constructor starts a scene run, empties the static effect map and loads the table
 * into it through the scene's player manager, so every test here begins with the same rows. The
 * tests then go from row to template, from a live buff to the objects it hangs on a player, and
 * from queued skill and buff frames back to rows and sprites. Dispose clears the static state
 * before it ends the run.
 */
using System.Text.Json;
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// The shipped skill-effect table (content/Match/Tables/SkillEffect.json) against the effect
/// templates of the loaded match scene, and the sample match's skill and buff frames against the table.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class EffectContentTests : IClassFixture<MatchSceneContent>, IDisposable
{
    /// <summary>
    /// The sample match test expects exactly two buff frames, so its outcome is tied to the match
    /// made from this seed.
    /// </summary>
    private const long Seed = 20250;

    private readonly MatchSceneRun _run;
    private readonly MatchSceneContent _content;

    public EffectContentTests(MatchSceneContent content)
    {
        _content = content;
        _run = new MatchSceneRun(content);
        // The map is static and outlives a test, so it is emptied before the load. Store reads
        // through _run, which therefore has to be created first.
        PlayerManager.effectDataMap = [];
        Store.InitEffectData(File.ReadAllText(RepositoryFile("Match", "Tables", "SkillEffect.json")));
    }

    public void Dispose()
    {
        PlayerManager.effectDataMap = [];
        DataHub.Reset();
        _run.Dispose();
    }

    private PlayerManager Store => _run.Hub.playerManager!;

    /// <summary>
    /// Starts from the parent folder of the script root, so "Match", "Tables", "SkillEffect.json"
    /// becomes Match/Tables/SkillEffect.json beside that root.
    /// </summary>
    private static string RepositoryFile(params string[] parts)
    {
        string content = Path.GetDirectoryName(SampleMatchRecords.ScriptRoot())!;
        return Path.Combine([content, .. parts]);
    }

    [Fact]
    public void Every_effect_a_row_names_has_a_template_and_every_template_is_named_by_a_row()
    {
        // An empty map would skip the loop below, and no row would be checked at all.
        Assert.NotEmpty(PlayerManager.effectDataMap);
        var named = new HashSet<string>();
        foreach (var (skill, row) in PlayerManager.effectDataMap)
            for (int level = 1; level <= 3; level++)
            {
                // Levels 1, 2 and 3 must all exist in every row, each with a start effect and a
                // lasting one.
                Assert.True(row.TryGetLevel(level, out float seconds, out string? start, out string? on));
                Assert.True(seconds > 0f, skill + " level " + level + " has no start time");
                foreach (string? name in new[] { start, on })
                {
                    // A template must be inactive as well as present; an active one would be
                    // showing in the scene itself.
                    Assert.True(Store.GetEffectGameObject(name) is { } t && !t.ActiveSelf, skill + " level " + level + ": no template " + name);
                    named.Add(name!);
                }
            }
        // The reverse direction: a template that no level of any row named has not been collected
        // above and fails here.
        Assert.All(Store.effectTemples, t => Assert.Contains(t!.Name, named));
        Assert.DoesNotContain(_run.Errors, e => e.Contains("listed twice", StringComparison.Ordinal));
    }

    [Fact]
    public void A_buff_of_the_sample_skill_plays_its_camera_facing_start_then_stays_with_its_lasting_effect_until_removed()
    {
        var root = new GameObject("Model");
        // About 22 units from the origin, so sparks left at the origin would miss the 5 unit limit
        // below.
        root.Transform.Position = new Vector3(10f, 0f, -20f);
        var fx = new GameObject("FX");
        fx.Transform.SetParent(root.Transform, false);
        var spNode = new GameObject("Sp_node");
        spNode.Transform.SetParent(fx.Transform, false);
        PlayerReplacer model = root.AddComponent<PlayerReplacer>();
        model.effectStore = Store;
        var buff = new PlayerBuff { BuffId = 301, SkillId = "1001", Sp = 1 };
        Step(1);

        model.AddBuff(buff);
        Step(2);
        // Single also proves that the lasting effect is not yet there while the start effect
        // plays.
        Transform start = Assert.Single(Children(spNode.Transform));
        Assert.Equal("Skill_Thunder", start.GameObject.Name);
        ParticleSystem sparks = start.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(sparks.isPlaying);
        // the sparks burst where the player is, not where the effect was made
        foreach (ParticleSystem.Particle p in sparks.Particles)
            Assert.True(Vector3.Distance(p.Position, root.Transform.Position) < 5f, "a spark at " + p.Position);
        Camera camera = _run.Hub.GetLookAtCamera()!;
        Assert.Equal(camera.Transform.Forward, start.Forward);
        Assert.True(start.Find("Sign")!.LocalScale.x > 0.5f, "the sign does not grow with the camera's distance");

        // Sixteen frames after the buff was added, the start effect must be gone and the lasting
        // one be the only child left.
        Step(14);
        Assert.Equal(["Buff_On_1"], Children(spNode.Transform).Select(c => c.GameObject.Name));
        Assert.Same(model.GetBuffGameObject(301), spNode.Transform.GetChild(0).GameObject);
        model.RemoveBuff(buff);
        // The node is inspected a frame after the removal, which leaves room for destruction that
        // waits for the end of a frame.
        Step(1);
        Assert.Empty(Children(spNode.Transform));
    }

    private void Step(int frames) => _run.Host.StepFrames(frames, MatchSceneRun.FrameTime);

    private static List<Transform> Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(t.GetChild).ToList();

    [Fact]
    public void The_sample_match_casts_a_skill_and_turns_its_buff_on_and_off_with_rows_of_the_table()
    {
        // The queues are static, so anything already in them would be counted as part of the
        // sample match.
        DataHub.Reset();
        SampleMatchRecords.ProduceIntoQueues(Seed);
        var skills = new List<PlayerSkill>();
        while (DataHub.athleteSkillQueue.TryDequeue(out PlayerSkill s))
            skills.Add(s);
        var buffs = new List<PlayerBuff>();
        while (DataHub.athleteBuffQueue.TryDequeue(out PlayerBuff b))
            buffs.Add(b);

        // one sheet per picture: the overlay loads the icon, and for a special skill the face and the
        // title, each from a bundle of its own
        HashSet<string?> Sprites(params string[] folder)
        {
            var names = new HashSet<string?>();
            foreach (string file in Directory.EnumerateFiles(RepositoryFile(["Sprites", "Dynamic", .. folder]), "*.sheet"))
            {
                using JsonDocument sheet = JsonDocument.Parse(File.ReadAllText(file));
                names.UnionWith(sheet.RootElement.GetProperty("sprites").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
            }
            return names;
        }
        HashSet<string?> icons = Sprites("common", "icon", "SkillNew"), faces = Sprites("SpFaceToFace"), titles = Sprites("SpSkillPlayer");
        Assert.NotEmpty(skills);
        // One icon name has to resolve in three folders: as it stands for the icon and the face,
        // and with "text_" in front for the title.
        foreach (PlayerSkill skill in skills)
        {
            Assert.NotNull(Store.GetPlayerEffectData(skill.SkillId));
            Assert.Contains(skill.Icon, icons);
            Assert.Contains(skill.Icon, faces);
            Assert.Contains("text_" + skill.Icon, titles);
        }
        // Comparing the whole list fixes the count as well as the order: one frame with state 0,
        // then a later one with state 1.
        Assert.Equal([0, 1], buffs.OrderBy(b => b.Time).Select(b => b.State));
        foreach (PlayerBuff buff in buffs)
        {
            PlayerEffectData? row = Store.GetPlayerEffectData(buff.SkillId);
            Assert.NotNull(row);
            // The buff's Sp serves as the table level, so a value the row has no level for fails
            // here.
            Assert.True(row!.TryGetLevel(buff.Sp, out _, out string? start, out string? on), "buff level " + buff.Sp + " is outside the table");
            Assert.NotNull(Store.GetEffectGameObject(start));
            Assert.NotNull(Store.GetEffectGameObject(on));
        }
    }

    [Fact]
    public void Two_builds_of_the_match_content_give_the_same_bytes()
    {
        using var again = new MatchSceneContent();
        // Relative paths make the two roots comparable, and the ordinal sort removes any
        // dependence on the order in which the file system lists files.
        string[] Files(string root) => [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal)];
        string[] files = Files(_content.Shipped);
        // Guards against two equally empty builds passing; the separators are unified so that the
        // prefix also matches on Windows.
        Assert.Contains(files, f => f.Replace('\\', '/').StartsWith("match/stadium", StringComparison.Ordinal));
        Assert.Equal(files, Files(again.Shipped));
        foreach (string f in files)
            Assert.True(File.ReadAllBytes(Path.Combine(_content.Shipped, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again.Shipped, f))), f + " differs");
    }
}
