using Engine;
using Engine.Assets;
using Engine.UI;

[Collection(GlobalState.Name)]
public sealed class ImageEffectTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();
    private readonly bool _ios = AppConst.IsIOSReview, _android = AppConst.IsAndroidReview;

    public void Dispose()
    {
        AppConst.IsIOSReview = _ios;
        AppConst.IsAndroidReview = _android;
        _fx.Dispose();
    }

    [Fact]
    public void A_mesh_image_draws_the_mesh_scaled_with_its_winding_flipped_and_missing_data_white_at_one_one()
    {
        var go = _fx.Rect("m").GameObject;
        var image = go.AddComponent<MeshImage>()!;
        image.scaleFactor = 2;
        image.mesh = new Mesh("tri") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)], Uv = [new(0, 0), new(1, 0)] };
        image.mesh.Triangles = [0, 1, 2, 2, 1, 3];
        image.SetVerticesDirty();
        image.UpdateMeshIfDirty();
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
        AppConst.IsIOSReview = AppConst.IsAndroidReview = false;
        var parent = _fx.Rect("parent");
        var white = _fx.Rect("white", parent).GameObject.AddComponent<Image>()!;
        var glass = _fx.Rect("glass", parent).GameObject.AddComponent<Image>()!;
        glass.Color = new Color(1, 1, 1, 0);
        var maskObj = _fx.Rect("mask", parent).GameObject;
        var after = _fx.Rect("after", parent).GameObject.AddComponent<Image>()!;
        maskObj.SetActive(false);
        var mask = maskObj.AddComponent<IrregularColorMask>()!;
        mask.maskColor = new Color(0, 0.5f, 1, 1);
        maskObj.SetActive(true);
        Assert.Equal(new Color(0.1f, 0.5f, 1, 1), white.Color);
        Assert.Equal(Color.white, after.Color);
        maskObj.SetActive(false);
        Assert.Equal(Color.white, white.Color);
        Assert.Equal(1f, glass.Color.a);

        AppConst.IsIOSReview = true;
        maskObj.SetActive(true);
        Assert.Equal(Color.white, white.Color);
    }
}
