/*
 * Drives the overlay prefab through the match scene with simulated time and reads the scene nodes
 * afterwards. The scene content is loaded once for the class, while each test makes its own run
 * and disposes it. A test gets an overlay from NewOverlay, casts something on it, steps frames and
 * then looks at visibility, text or position through the small helpers. The frame counts are
 * therefore durations: 12 frames are 1.2 s.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// The shipped overlay template ("Prefabs/Match/UIPlayerDisplay") under the loaded match scene's
/// player root: every node the overlay looks up is there, and its banner and special-skill
/// animations bring a banner in and take it out of sight again.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class OverlayTemplateTests : IClassFixture<MatchSceneContent>, IDisposable
{
    public const string TemplatePath = "prefabs/match/uiplayerdisplay.prefab";

    private readonly MatchSceneRun _run;

    public OverlayTemplateTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Copies the template under the scene's player root and gives it a player to follow. The
    /// single frame lets first-frame work finish, so tests start from a settled overlay.
    /// </summary>
    private UIPlayerDisplay NewOverlay(int playerId = 9)
    {
        var template = (ObjectTemplate?)AssetBundle.ResolveLoaded(TemplatePath, typeof(ObjectTemplate));
        Assert.NotNull(template);
        UIPlayerDisplay overlay = template!.Instantiate(_run.Hub.GetUIPlayerRoot()).GetComponent<UIPlayerDisplay>()!;
        overlay.target = _run.Hub.GetPlayerTransform(playerId);
        Frames(1);
        return overlay;
    }

    /// <summary>Steps frames of 0.1 s of game time.</summary>
    private void Frames(int n) => _run.Host.StepFrames(n, MatchSceneRun.FrameTime);

    /// <summary>
    /// Fails with the missing path and the root's name, so a renamed prefab node can be told at
    /// once from a wrong value.
    /// </summary>
    private static Transform Node(Transform root, string path) => root.Find(path) ?? throw new Xunit.Sdk.XunitException("no node " + path + " under " + root.GameObject.Name);

    [Fact]
    public void The_template_has_every_node_the_overlay_looks_up_and_shows_nothing_at_first()
    {
        UIPlayerDisplay o = NewOverlay();
        Assert.All(new Component?[] { o.txtName, o.rateTransform, o.txtRateName, o.txtRate, o.nameTransform, o.txtName2, o.spTransform }, Assert.NotNull);
        Assert.Equal(new Vector3(0f, 2.4f, 0f), o.offset);
        Assert.Equal(3, o.transFormList.Count);
        // Zero marks a free banner slot; a cast sets its slot to 1.
        Assert.Equal([0, 0, 0], o.transFormStateList);
        foreach (Transform slot in o.transFormList)
        {
            Assert.NotNull(Node(slot, "PlayerSkill/Name").GetComponent<Text>());
            Assert.NotNull(Node(slot, "PlayerSkill/Tips").GetComponent<Text>());
            Assert.NotNull(Node(slot, "PlayerSkill/Icon").GetComponent<Image>());
            foreach (string path in new[] { "PlayerSkill/Bg_1", "PlayerSkill/Bg_2", "PlayerSkill/Bg_3", "PlayerSkill/Icon/High_FX" })
                Node(slot, path);
            // An animation can be played by name only if the controller has that state, so its
            // presence on layer 0 is checked.
            Assert.True(slot.GetComponent<Animator>()!.HasState(0, Animator.StringToHash("Common")));
        }
        Transform sp = o.spTransform!;
        foreach (string path in new[] { "PlayerSpSkill/floor_my", "PlayerSpSkill/floor_enemy", "PlayerSpSkill/mask/img_player",
                     "PlayerSpSkill/img_text", "PlayerSpSkill/node_skill/SkillItem/icon" })
            Assert.NotNull(Node(sp, path).GetComponent<Image>());
        Assert.NotNull(Node(sp, "PlayerSpSkill/node_skill/SkillItem/lv").GetComponent<Text>());
        Assert.True(sp.GetComponent<Animator>()!.HasState(0, Animator.StringToHash("SpSkill")));
        // hidden until the match shows something
        Assert.All(new Component?[] { o.txtName, o.rateTransform, o.nameTransform, o.spTransform }, c => Assert.False(c!.GameObject.ActiveSelf));
        Assert.All(o.transFormList, s => Assert.False(s.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_probability_counts_down_in_its_panel_and_the_name_panel_shows_the_other_types()
    {
        UIPlayerDisplay o = NewOverlay();
        o.SetForceDisplayName(false, "Nine", true);
        // Type 1 appears as a percentage in the rate panel. It is read after 0.5 s and again after
        // 1.7 s, by which time the panel must have closed.
        o.CastProbability(65, 1);
        Frames(5);
        Assert.True(o.rateTransform!.GameObject.ActiveInHierarchy);
        Assert.Equal(("射门", "65%"), (o.txtRateName!.Content, o.txtRate!.Content));
        Assert.Equal(o.rateColor2, o.txtRate.Color);
        Frames(12);
        Assert.False(o.rateTransform.GameObject.ActiveSelf);

        // Type 6 opens the short name panel instead, with the name set above through
        // SetForceDisplayName.
        o.CastProbability(50, 6);
        Frames(1);
        Assert.True(o.nameTransform!.GameObject.ActiveInHierarchy);
        Assert.Equal("Nine", o.txtName2!.Content);
    }

    /// <summary>
    /// Local height tells the animation's phase: about 0 while the banner is in place, above 1000
    /// once it has flown out.
    /// </summary>
    private static float Height(Transform slot, string node) => slot.Find(node)!.LocalPosition.y;

    [Fact]
    public void A_banner_slides_in_and_flies_out_of_sight_and_the_special_panel_does_the_same()
    {
        UIPlayerDisplay o = NewOverlay();
        var skill = new PlayerSkill { Name = "雷霆射门", Tip = "射门 +20%", Icon = "skill_1001", SkillLv = 3 };
        o.CastSkill(true, skill);
        Frames(5);
        Transform slot = o.transFormList[0];
        Assert.True(slot.GameObject.ActiveInHierarchy);
        Assert.Equal("雷霆射门", Node(slot, "PlayerSkill/Name").GetComponent<Text>()!.Content);
        Assert.InRange(Height(slot, "PlayerSkill"), -1f, 1f);
        // Brings the time since the cast to 1.7 s, just past the 1.5 s a banner lasts.
        Frames(12);
        Assert.True(Height(slot, "PlayerSkill") > 1000f, "the banner is still in sight after its 1.5 s");

        // Special = 1 sends the same skill to the special panel instead of a banner slot, and
        // false picks the enemy floor. The panel must be in place at 1 s and gone at 2.5 s.
        o.CastSkill(false, skill with { Special = 1 });
        Frames(10);
        Transform sp = o.spTransform!;
        Assert.True(sp.GameObject.ActiveInHierarchy);
        Assert.Equal((false, true), (Node(sp, "PlayerSpSkill/floor_my").GameObject.ActiveSelf, Node(sp, "PlayerSpSkill/floor_enemy").GameObject.ActiveSelf));
        Assert.Equal("3", Node(sp, "PlayerSpSkill/node_skill/SkillItem/lv").GetComponent<Text>()!.Content);
        Assert.InRange(Height(sp, "PlayerSpSkill"), -1f, 1f);
        Frames(15);
        Assert.True(Height(sp, "PlayerSpSkill") > 1000f, "the special panel is still in sight");
    }

    [Fact]
    public void The_overlay_follows_its_player_on_screen_and_waits_out_of_sight_while_he_is_behind_the_camera()
    {
        Camera camera = _run.Hub.GetLookAtCamera()!;
        var player = new GameObject("Followed");
        // Places the player so that his position plus the overlay's offset of 2.4 lies on the
        // camera's axis, 20 units ahead; that point projects to the screen centre, hence
        // coordinates near 0.
        player.Transform.Position = camera.Transform.Position + camera.Transform.Forward * 20f - new Vector3(0f, 2.4f, 0f);
        UIPlayerDisplay o = NewOverlay();
        o.target = player.Transform;
        Frames(1);
        var rect = (RectTransform)o.Transform;
        Assert.InRange(rect.AnchoredPosition.x, -5f, 5f);
        Assert.InRange(rect.AnchoredPosition.y, -5f, 5f);

        // A point behind a camera can still project to plausible, mirrored screen coordinates, so
        // the overlay has to be parked out of sight explicitly.
        player.Transform.Position = camera.Transform.Position - camera.Transform.Forward * 20f;
        Frames(1);
        Assert.Equal(UIPlayerDisplay.OutOfSight, rect.AnchoredPosition);
    }

    [Fact]
    public void A_match_point_hides_the_overlays_and_shows_them_again_after()
    {
        UIPlayerDisplay o = NewOverlay();
        MatchManager.SetMatchPoint(2);
        Frames(1);
        // ActiveInHierarchy also turns false when a parent is switched off, so hiding the whole
        // root counts.
        Assert.False(o.GameObject.ActiveInHierarchy);
        MatchManager.SetMatchPoint(0);
        Frames(1);
        Assert.True(o.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_banner_and_a_name_shown_before_a_match_point_end_after_it()
    {
        UIPlayerDisplay o = NewOverlay();
        o.DisplayName("Nine", false, true);
        o.CastSkill(true, new PlayerSkill { Name = "雷霆射门", Tip = "射门 +20%", Icon = "skill_1001" });
        Frames(2);
        Assert.Equal(1, o.transFormStateList[0]);
        MatchManager.SetMatchPoint(1);
        // These 4 s pass while the overlay is inactive, so whatever ran out meanwhile has to be
        // settled when it comes back; otherwise slot 0 would stay taken and the name would stay
        // up.
        Frames(40); // longer than the banner's and the name's time
        MatchManager.SetMatchPoint(0);
        Frames(1);
        Assert.Equal(0, o.transFormStateList[0]);
        Assert.False(o.txtName!.GameObject.ActiveSelf);
        o.CastSkill(true, new PlayerSkill { Name = "凌空", Tip = "tip", Icon = "skill_1001" });
        Assert.Equal(0, o.skillIndex); // the freed slot is taken again
    }

    /// <summary>The vertical span of a node in the overlay's own space (every node there hangs from its centre).</summary>
    private static (float Bottom, float Top) Span(Transform node)
    {
        float y = 0f;
        // Climbs from the node towards the overlay, adding up vertical offsets and stopping before
        // the overlay's own position, which moves with the player. Scale is not counted.
        for (Transform? t = node; t is RectTransform r && t.GetComponent<UIPlayerDisplay>() is null; t = t.Parent)
            y += r.AnchoredPosition.y;
        // Rect is relative to the node's pivot: with y at 30 and a rect from -10 to 10 the span is
        // 20 to 40.
        Rect rect = ((RectTransform)node).Rect;
        return (y + rect.yMin, y + rect.yMax);
    }

    /// <summary>The horizontal span of a banner's node in its banner's space.</summary>
    private static (float Left, float Right) Across(Transform banner, string path)
    {
        var node = (RectTransform)Node(banner, path);
        float x = 0f;
        // The node's own offset counts in any case; a parent's counts only when its anchors
        // coincide, because a stretched parent's anchored position is no plain distance from the
        // banner's centre.
        for (Transform? t = node; t is RectTransform r && t != banner; t = t.Parent)
            x += t == node || r.AnchorMin == r.AnchorMax ? r.AnchoredPosition.x : 0f;
        return (x + node.Rect.xMin, x + node.Rect.xMax);
    }

    [Fact]
    public void The_name_the_badge_and_each_banner_slot_keep_their_own_place()
    {
        UIPlayerDisplay o = NewOverlay();
        // the badge and the short name panel take turns in one place
        (float Bottom, float Top) rate = Span(o.rateTransform!), panel = Span(o.nameTransform!);
        // Listed from the lowest place upward. Badge and panel share one entry reaching from the
        // lower bottom to the higher top, so neighbours must clear both.
        var stack = new List<(string Node, (float Bottom, float Top) Span)>
        {
            ("name", Span(o.txtName!.Transform)), ("badge", (MathF.Min(rate.Bottom, panel.Bottom), MathF.Max(rate.Top, panel.Top))),
        };
        for (int i = 0; i < o.transFormList.Count; i++)
            stack.Add(("banner " + i, Span(o.transFormList[i])));
        // Comparing neighbours is enough in an ordered stack: if one entry ends at 20, the next
        // must begin at 24 or higher.
        for (int i = 1; i < stack.Count; i++)
            Assert.True(stack[i].Span.Bottom >= stack[i - 1].Span.Top + 4f,
                stack[i].Node + " " + stack[i].Span + " does not keep clear of " + stack[i - 1].Node + " " + stack[i - 1].Span);
        foreach (Transform banner in o.transFormList)
        {
            // the icon's glow must not cover the first characters of the skill's name and tip
            float glowRight = Across(banner, "PlayerSkill/Icon/High_FX").Right;
            Assert.True(Across(banner, "PlayerSkill/Name").Left >= glowRight + 4f, "the name starts under the icon");
            Assert.True(Across(banner, "PlayerSkill/Tips").Left >= glowRight + 4f, "the tip starts under the icon");
        }
    }
}
