/*
 * Covers five small image components: a mesh drawn as a graphic, a colour mask, a wobbling fill,
 * stencil presets and an image that follows its sprite's density. The tests share only the UI
 * fixture, which builds the rectangles and steps frames. Where a component reads its settings on
 * being switched on, the object is kept inactive until they are set. Some results are there at
 * once, such as the mask's tint, while the stencil values and the wobble are read after stepped
 * frames.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.effects;

[Collection(GlobalState.Name)]
public sealed class ImageEffectTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_mesh_image_draws_the_mesh_scaled_with_its_winding_flipped_and_missing_data_white_at_one_one()
    {
        var go = _fx.Rect("m").GameObject;
        var image = go.AddComponent<MeshImage>()!;
        image.scaleFactor = 2;
        // Four vertices but only two texture coordinates and no colours, so the last two vertices
        // show what is filled in for missing data.
        image.mesh = new Mesh("tri") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], Uv = [new(0, 0), new(1, 0)] };
        image.mesh.Triangles = [0, 1, 2, 2, 1, 3];
        image.SetVerticesDirty();
        image.UpdateMeshIfDirty();
        // The whole index list is reversed, 0 1 2 2 1 3 becoming 3 1 2 2 1 0. That turns the
        // winding of each triangle and also swaps their order.
        Assert.Equal([3, 1, 2, 2, 1, 0], image.MeshIndices.ToArray());
        var v = image.MeshVertices;
        Assert.Equal(new Vector3(2, 2, 0), v[3].Position);
        Assert.Equal(new Color32(255, 255, 255, 255), v[3].Color);
        Assert.Equal(new Vector4(1, 1, 0, 0), v[3].Uv0);
        Assert.Equal(new Vector4(1, 0, 0, 0), v[1].Uv0);
    }

    [Fact]
    public void The_colour_mask_tints_what_is_behind_it_and_gives_captured_colours_back_except_in_review()
    {
        // These flags are static and decide whether the mask works at all, so the test sets both
        // before the mask is switched on.
        AppConst.IsIOSReview = AppConst.IsAndroidReview = false;
        var parent = _fx.Rect("parent");
        var white = _fx.Rect("white", parent).GameObject.AddComponent<Image>()!;
        var glass = _fx.Rect("glass", parent).GameObject.AddComponent<Image>()!;
        glass.Color = new Color(1, 1, 1, 0);
        var maskObj = _fx.Rect("mask", parent).GameObject;
        // Comes after the mask among the siblings, so it is drawn in front and must keep its
        // colour.
        var after = _fx.Rect("after", parent).GameObject.AddComponent<Image>()!;
        maskObj.SetActive(false);
        var mask = maskObj.AddComponent<IrregularColorMask>()!;
        mask.maskColor = new Color(0, 0.5f, 1, 1);
        maskObj.SetActive(true);
        // The mask's red of 0 comes out as 0.1 on the white image, while 0.5 and 1 are taken as
        // they are.
        Assert.Equal(new Color(0.1f, 0.5f, 1, 1), white.Color);
        Assert.Equal(Color.white, after.Color);
        maskObj.SetActive(false);
        Assert.Equal(Color.white, white.Color);
        // This image began with alpha 0 and has alpha 1 once the mask is off, so its transparency
        // does not survive the round trip.
        Assert.Equal(1f, glass.Color.a);

        AppConst.IsIOSReview = true;
        maskObj.SetActive(true);
        Assert.Equal(Color.white, white.Color);
    }

    [Fact]
    public void The_fill_wobble_stays_within_its_band_and_a_zero_width_stops_it()
    {
        var image = _fx.Rect("bar").GameObject.AddComponent<Image>()!;
        image.ImageType = Image.Type.Filled;
        var wave = image.GameObject.AddComponent<ImageWaveSupport>()!;
        // Adding the component is enough to set the fill to one half, before any animation is
        // asked for.
        Assert.Equal(0.5f, image.FillAmount);
        wave.DoAnim(0.5f, 0.1f);
        for (int i = 0; i < 120; i++)
        {
            _fx.Step();
            // A centre of 0.5 and a width of 0.1 give the band 0.4 to 0.6; the 1e-4 only absorbs
            // rounding.
            Assert.InRange(image.FillAmount, 0.4f - 1e-4f, 0.6f + 1e-4f);
        }
        Assert.True(wave.safeIndex > 1);
        wave.DoAnim(0.5f, 0f);
        float held = image.FillAmount;
        _fx.Step(60);
        // A zero width freezes the fill where it stands instead of moving it to the centre, and
        // also puts safeIndex back to 0.
        Assert.Equal(held, image.FillAmount);
        Assert.Equal(0, wave.safeIndex);
    }

    [Fact]
    public void Stencil_presets_fill_the_values_and_custom_keeps_the_templates()
    {
        var go = _fx.Rect("fx").GameObject;
        go.SetActive(false);
        var add = go.AddComponent<StencilProperty>()!;
        go.SetActive(true);
        _fx.Step();
        // No type was chosen here, so these are the values of the default preset.
        Assert.Equal((StencilProperty.CompareLessEqual, 1), (add.stencilComp, add.stencilRef));

        var custom = _fx.Rect("c").GameObject;
        custom.SetActive(false);
        var c = custom.AddComponent<StencilProperty>()!;
        c.stencilType = StencilProperty.StencilType.Custom;
        // Chosen before the object is switched on; the custom type must let both values through
        // untouched.
        c.stencilComp = 3;
        c.stencilRef = 7;
        custom.SetActive(true);
        _fx.Step();
        Assert.Equal((3, 7), (c.stencilComp, c.stencilRef));
    }

    // Sprites here are never trimmed when packed, so a sprite's texture rectangle is its rectangle and the ratio is the
    // canvas's reference pixels per unit over the sprite's own: only a sprite of another density changes the size.
    [Theory]
    [InlineData(100f, false, 1f)]
    [InlineData(200f, false, 0.5f)]
    [InlineData(50f, true, 2f)]
    public void A_tight_image_follows_each_new_sprite_by_its_density(float spritePixelsPerUnit, bool layout, float k)
    {
        var go = _fx.Rect("tight").GameObject;
        go.SetActive(false);
        var image = go.AddComponent<Image>()!;
        var tight = go.AddComponent<TightImage>()!;
        tight.img = image;
        LayoutElement? element = null;
        if (layout)
        {
            element = go.AddComponent<LayoutElement>()!;
            element.PreferredWidth = 120;
            element.PreferredHeight = 60;
            tight.layEle = element;
        }
        go.SetActive(true);

        var texture = new Texture2D("sheet", 64, 64);
        // The sprite is set after the object is active, so the component has to notice the change
        // by itself. Its density alone matters: 100 / 200 = 0.5 and 100 / 50 = 2.
        image.Sprite = new Sprite("s", texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), Vector4.zero, spritePixelsPerUnit);

        if (layout)
        {
            // With a layout element the preferred size is divided by the ratio, 120 / 2 = 60 and
            // 60 / 2 = 30. Without one the ratio becomes the local scale.
            Assert.Equal(120f / k, element!.PreferredWidth, 3);
            Assert.Equal(60f / k, element.PreferredHeight, 3);
        }
        else
            Assert.Equal(new Vector3(k, k, k), go.Transform.LocalScale);
    }
}
