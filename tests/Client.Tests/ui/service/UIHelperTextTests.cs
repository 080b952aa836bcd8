/*
 * Drives UIHelper mostly through Lua chunks, so the checks cover both the helper's result and the
 * way the script bridge passes arguments. A test builds its objects with the fixture's Box, which
 * also publishes them as Lua globals under their names, then runs a chunk and reads the engine
 * component back from C#. Run is for effects, Eval for a returned value, and Error demands a
 * LuaScriptException and hands back its text. An object has to be built before a chunk names it,
 * because an unset Lua global is just nil. Some tests also call UIHelper directly from C#.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.ui.service;

/// <summary>
/// xUnit runs the classes of one collection one after another; the fixture resets the static tween
/// defaults and opens a client session, so a parallel class could disturb it.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperTextTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a theory row starts with
    /// its own canvas, Lua state and globals.
    /// </summary>
    private readonly UiScriptFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Two hex digits make one channel, divided by 255: AC is 172, and 172 / 255 = 0.67451; 80 is
    /// 128, which gives 0.50196. Characters after the eighth are ignored, as in the ten-character
    /// row. A blank after a digit is accepted within a pair: "F " reads as 15 (0.05882) and the
    /// next pair, F0, as 240 (0.94118).
    /// </summary>
    [Theory]
    [InlineData("ACACACFF", 0.67451f, 0.67451f, 0.67451f, 1f)]
    [InlineData("acacacff", 0.67451f, 0.67451f, 0.67451f, 1f)]
    [InlineData("FFFFFFFF", 1f, 1f, 1f, 1f)]
    [InlineData("FF000080", 1f, 0f, 0f, 0.50196f)]
    [InlineData("FF0000FF00", 1f, 0f, 0f, 1f)]
    [InlineData("F F000FF", 0.05882f, 0.94118f, 0f, 1f)]
    public void A_colour_string_sets_each_pair_over_255(string hex, float r, float g, float b, float a)
    {
        var box = _fx.Box("box");
        _fx.Run($"UIHelper.SetColor(box, '{hex}')");
        Color c = box.GetComponent<Image>()!.Color;
        // Four decimal places are compared because the expected values are themselves rounded to
        // five.
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }

    /// <summary>
    /// The rows fail for different reasons: six digits leave no alpha pair, "#F" is not a hex pair,
    /// and neither is "GG".
    /// </summary>
    [Theory]
    [InlineData("FF0000")]
    [InlineData("#FF0000FF")]
    [InlineData("GG0000FF")]
    public void A_malformed_colour_string_is_a_script_error_and_changes_nothing(string hex)
    {
        var box = _fx.Box("box");
        // A colour unlike any default makes a partial write visible: in the GG row the later pairs
        // are valid, yet none of them may reach the image.
        box.GetComponent<Image>()!.Color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Contains("RRGGBBAA", _fx.Error($"UIHelper.SetColor(box, '{hex}')"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), box.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_label_text_gets_line_breaks_and_no_break_spaces_and_an_empty_text_changes_nothing()
    {
        var label = _fx.Box("label");
        label.AddComponent<Text>();
        // Escaping happens twice: C# turns the four backslashes into two, and Lua turns those into
        // one, so the helper receives a backslash followed by the letter n and has to make the
        // line break itself.
        _fx.Run("UIHelper.SetLabelText(label, 'a b\\\\nc')");
        Assert.Equal("a\u00A0b\nc", label.GetComponent<Text>()!.Content);
        _fx.Run("UIHelper.SetLabelText(label, '')");
        Assert.Equal("a\u00A0b\nc", label.GetComponent<Text>()!.Content);

        // Set from C#, so one level of escaping is enough for a literal backslash and n. This
        // helper rewrites the label's present content and, unlike SetLabelText, leaves the
        // ordinary space alone.
        label.GetComponent<Text>()!.Content = "x y\\nz";
        _fx.Run("UIHelper.SetLabelTextReplaceN(label)");
        Assert.Equal("x y\nz", label.GetComponent<Text>()!.Content);
        Assert.Equal("a\u00A0b", _fx.Eval("UIHelper.BreakingSpaceToNonBreak('a b')"));
    }

    [Fact]
    public void A_label_with_hyperlink_mark_up_shows_the_label_in_the_link_colour_and_reports_the_payload()
    {
        var label = _fx.Box("label");
        label.AddComponent<Text>();
        var herf = label.AddComponent<TextHerf>()!;
        // The mark-up holds the shown label before the bar and the payload after it. The click
        // handler stores its payload in the Lua global got, which stays nil until a link is hit.
        _fx.Run("""
            UIHelper.SetLabelText(label, 'see [HFSTART]the rules|rules:7[HFEND] now')
            UIHelper.BindHerfTextClickEvent(label, function(payload) got = payload end)
            """);
        Assert.Equal("see\u00A0<color=#BC830FFF>the\u00A0rules</color>\u00A0now", label.GetComponent<Text>()!.Content);
        var text = label.GetComponent<Text>()!;
        var layout = text.Layout;
        // The index counts the colour tag too, since it is taken from the full content; the
        // character is therefore looked up by SourceIndex and not by its place in the layout's
        // list.
        int at = text.Content.IndexOf("rules", StringComparison.Ordinal);
        var ch = layout.Characters.ToArray().First(c => c.SourceIndex == at);
        var line = layout.Lines[ch.Line];
        var first = layout.Characters[0];
        // Half an advance to the right and half a line height below the line's top is the middle
        // of a glyph. The first character, the s of "see", lies outside the link, so the click
        // must leave got unset.
        herf.ClickAt(new Vector2(first.Position.x + first.Advance / 2, line.Top - line.Height / 2));
        Assert.Null(_fx.Eval("got"));
        herf.ClickAt(new Vector2(ch.Position.x + ch.Advance / 2, line.Top - line.Height / 2));
        Assert.Equal("rules:7", _fx.Eval("got"));
    }

    /// <summary>
    /// Pieces are count - 1 long, and a tail no longer than count stays whole: with 4, "abcdefghij"
    /// gives abc, def and then ghij, not ghi and j. A text of exactly count characters is not
    /// broken, and counts of 1, 0 or below return the text unchanged, where a piece would have no
    /// length.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", 3, "ab\ncd\nef\ngh")]
    [InlineData("abcdefghij", 4, "abc\ndef\nghij")]
    [InlineData("abc", 3, "abc")]
    [InlineData("abcdef", 1, "abcdef")]
    [InlineData("abcdef", 0, "abcdef")]
    [InlineData("abcdef", -3, "abcdef")]
    public void Line_seed_breaks_every_count_minus_one_characters_and_leaves_small_counts_alone(string text, int count, string expected) =>
        Assert.Equal(expected, _fx.Eval($"UIHelper.LineSeed('{text}', {count})"));

    /// <summary>
    /// The sprite is 100 x 50, an aspect of 2. Mode 2 keeps the height, so 10 x 60 becomes 60 x 2 =
    /// 120 wide; the mode 1 row already has that aspect and stays 200 x 100. Modes 0 and 7 leave
    /// the rectangle as it is.
    /// </summary>
    [Theory]
    [InlineData(1, 200f, 100f, 200f, 100f)]
    [InlineData(2, 10f, 60f, 120f, 60f)]
    [InlineData(0, 33f, 44f, 33f, 44f)]
    [InlineData(7, 33f, 44f, 33f, 44f)]
    public void The_native_ratio_follows_the_sprite_aspect_on_the_kept_side(int mode, float w, float h, float ew, float eh)
    {
        var box = _fx.Box("box", w: w, h: h);
        var image = box.GetComponent<Image>()!;
        image.Sprite = Sprite(100, 50);
        _fx.Lua.SetGlobal("img", image);
        _fx.Run($"UIHelper.SetImageNativeRatio(img, {mode})");
        Assert.Equal(new Vector2(ew, eh), ((RectTransform)box.Transform).SizeDelta);
    }

    /// <summary>
    /// A 0 x 0 sprite has no aspect, and dividing by its sides would put NaN or infinity into the
    /// rectangle; both modes must leave 80 x 40 untouched.
    /// </summary>
    [Fact]
    public void The_native_ratio_of_a_sprite_without_size_leaves_the_rectangle()
    {
        var box = _fx.Box("box", w: 80, h: 40);
        var image = box.GetComponent<Image>()!;
        image.Sprite = Sprite(0, 0);
        UIHelper.SetImageNativeRatio(image, 1);
        UIHelper.SetImageNativeRatio(image, 2);
        Assert.Equal(new Vector2(80, 40), ((RectTransform)box.Transform).SizeDelta);
    }

    [Fact]
    public void Gray_colour_keeps_alpha_and_skips_filled_images_and_relive_makes_them_opaque_white()
    {
        var panel = _fx.Box("panel");
        var half = _fx.Box("half", parent: (RectTransform)panel.Transform).GetComponent<Image>()!;
        half.Color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        var bar = _fx.Box("bar", parent: (RectTransform)panel.Transform).GetComponent<Image>()!;
        // The image type decides whether graying applies: the filled bar keeps its green, while
        // the plain image goes to 172 / 255 in red, green and blue and keeps its alpha of 0.5.
        bar.ImageType = Image.Type.Filled;
        bar.Color = new Color(0f, 1f, 0f, 1f);

        _fx.Run("UIHelper.SetImagesGrayColor(panel)");
        Assert.Equal(new Color(172 / 255f, 172 / 255f, 172 / 255f, 0.5f), half.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), bar.Color);

        // Reliving is not the inverse of graying: it writes opaque white, so the half-transparent
        // alpha is lost, and it reaches the filled image that graying skipped.
        _fx.Run("UIHelper.ReliveImagesGrayColor(panel)");
        Assert.Equal(Color.white, half.Color);
        Assert.Equal(Color.white, bar.Color);
        Assert.Contains("cannot be null", _fx.Error("UIHelper.SetImagesGrayColor(nil)"));
    }

    [Fact]
    public void A_graphic_gets_its_own_material_once_however_often_a_property_is_set()
    {
        // The first property set gives the image a material of its own, so the shared one is not
        // altered for other users. Later sets must reuse that copy, which is why the same
        // reference is expected after the third call.
        var box = _fx.Box("box");
        var image = box.GetComponent<Image>()!;
        var shared = new Material("Shared", Shader.Find("UI/Default")!);
        image.Material = shared;
        _fx.Run("""
            UIHelper.SetMaterialIntVariable(box, '_Gray', 1)
            UIHelper.SetMaterialIntVariable(box, '_Gray', 0)
            """);
        var own = image.Material;
        Assert.NotSame(shared, own);
        UIHelper.SetMaterialIntVariable(box, "_Gray", 1);
        Assert.Same(own, image.Material);
    }

    [Fact]
    public void A_mesh_given_too_few_corners_fails_and_stays_as_it_was()
    {
        var go = new GameObject("quad");
        // A lone triangle serves as the earlier state: after the failed call three vertices must
        // remain, which shows that the corner count is checked before the mesh is written.
        var mesh = new Mesh("quad") { Vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        mesh.Triangles = [0, 1, 2];
        go.AddComponent<MeshFilter>()!.SharedMesh = mesh;
        _fx.Lua.SetGlobal("quad", go);

        Assert.Contains("4 corners", _fx.Error("UIHelper.DrawSquare(quad, { {x=0,y=0,z=0}, {x=1,y=0,z=0} })"));
        var filter = go.GetComponent<MeshFilter>()!;
        Assert.Equal(3, filter.Mesh!.Vertices.Length);

        _fx.Run("UIHelper.DrawSquare(quad, { {x=0,y=0,z=0}, {x=1,y=0,z=0}, {x=1,y=1,z=0}, {x=0,y=1,z=0} })");
        // Both triangles start at corner 0 and share the diagonal 0-2, so the corners have to be
        // passed in order around the square.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, filter.Mesh!.Triangles);
    }

    [Fact]
    public void A_diagonal_gradient_takes_the_third_and_fourth_colours_only()
    {
        var box = _fx.Box("box");
        var gradient = box.AddComponent<UIGradient>()!;
        // The direction must be set before the call, since it decides which colours the list
        // fills: on a diagonal the first entry goes to Color3 and the second to Color4, and Color1
        // stays white.
        gradient.GradientDirection = UIGradient.Direction.Diagonal;
        _fx.Run("UIHelper.SetUIGradientColor(box, { 'FF0000FF', '0000FFFF' })");
        Assert.Equal(Color.white, gradient.Color1);
        Assert.Equal(new Color(1, 0, 0, 1), gradient.Color3);
        Assert.Equal(new Color(0, 0, 1, 1), gradient.Color4);

        var polygon = _fx.Box("poly").AddComponent<UIPolygon>()!;
        // Six distances are allocated for the six values. The 1.5 is stored as 1, the upper limit,
        // while 0.5 passes through.
        polygon.VerticesDistances = new float[6];
        _fx.Run("UIHelper.SetPolygon6Value(poly, 1.5, 0.5, 1, 1, 1, 1)");
        Assert.Equal(1f, polygon.VerticesDistances[0]);
        Assert.Equal(0.5f, polygon.VerticesDistances[1]);
    }

    /// <summary>
    /// Pairs of a chunk and a fragment of its error. A wrong argument count is worded differently
    /// for SetLabelText than for SetImage, and a wrong type names the expected kind, so scripts see
    /// distinct messages for these mistakes.
    /// </summary>
    public static TheoryData<string, string> BridgeErrors => new()
    {
        { "UIHelper.SetLabelText(box)", "no overload for method takes '1' arguments" },
        { "UIHelper.SetImage(box)", "invalid arguments to method: UIHelper.SetImage" },
        { "UIHelper.SetImage(box, 'a', 'b')", "invalid arguments to method: UIHelper.SetImage" },
        { "UIHelper.New(1)", "invalid arguments to ctor method: UIHelper.New" },
        { "UIHelper.SetLabelText(1, 'x')", "expected" },
        { "UIHelper.InvokeNextFrame(1)", "function expected" },
    };

    [Theory]
    [MemberData(nameof(BridgeErrors))]
    public void Wrong_calls_raise_the_bridge_errors(string chunk, string expected)
    {
        // Most of the chunks name box; without it they would pass nil and could fail for another
        // reason than the one expected.
        _fx.Box("box");
        Assert.Contains(expected, _fx.Error(chunk));
    }

    [Fact]
    public void Plain_values_pass_unchecked_integers_are_cut_toward_zero_and_the_variables_read()
    {
        var box = _fx.Box("box");
        box.AddComponent<Button>();
        _fx.Run("""
            UIHelper.SetButtonClickEvent(box, 1)
            UIHelper.AddButtonClickEvent(box, 2.9)
            """);
        Assert.Equal(2, box.GetComponent<ButtonAudioComponent>()!.m_AudioID);
        // A negative value tells cutting from flooring: -2.9 becomes -2, where flooring would give
        // -3.
        _fx.Run("UIHelper.AddButtonClickEvent(box, -2.9)");
        Assert.Equal(-2, box.GetComponent<ButtonAudioComponent>()!.m_AudioID);

        Assert.Equal("\u00A0", _fx.Eval("UIHelper.no_breaking_space"));
        Assert.Equal("Texture/UI/", _fx.Eval("UIHelper.AtlasMainPath"));
        Assert.Null(_fx.Eval("UIHelper.FormationCardPool"));
        Assert.Null(_fx.Eval("UIHelper.SetParticleColor"));
        Assert.NotNull(_fx.Eval("UIHelper.New()"));
    }

    /// <summary>
    /// Builds a sprite whose rectangle has exactly the given size, zero included.
    /// </summary>
    private static Sprite Sprite(int w, int h)
    {
        // The texture is held to at least 1 x 1, so a sprite without size can still be built on a
        // valid texture.
        var tex = new Texture2D("t", Math.Max(1, w), Math.Max(1, h));
        return new Sprite("s", tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), Vector4.zero);
    }
}
