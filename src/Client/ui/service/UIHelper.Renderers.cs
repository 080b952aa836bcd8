using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// Render layers, textures, meshes and colours of the 3-D models shown in screens, the recruit card
/// materials, the 3-D-bound components' targets, the map camera, the rotating viewport, the camera
/// rig's distance and portrait shots of the role model.
/// </summary>
public partial class UIHelper
{
    internal const string MissingTextureWarning = "Cannot find the sprite or altas'sprite --> ";
    internal const string DefaultShotPose = "PCSR_Pose1";

    // ---- layers and meshes ---------------------------------------------------------------------------

    /// <summary>
    /// Puts the object and everything under it on the named layer, the deepest first. An undefined
    /// name is an error that names it, raised before any object changes.
    /// </summary>
    public static void SetUILayer(GameObject? kObj, string? layerStr)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        int layer = LayerMask.NameToLayer(layerStr);
        if (layer < 0)
            throw new ArgumentException("SetUILayer: no layer is named '" + layerStr + "'", nameof(layerStr));
        SetLayerDeepestFirst(kObj!.Transform, layer);
    }

    private static void SetLayerDeepestFirst(Transform t, int layer)
    {
        for (int i = 0; i < t.ChildCount; i++)
            SetLayerDeepestFirst(t.GetChild(i), layer);
        t.GameObject.Layer = layer;
    }

    public static void SetMeshFilterMesh(GameObject? kObj, string? path)
    {
        if (Find<MeshFilter>(kObj) is not { } filter)
            return;
        if (AppFacade.Instance.ResMgr?.LoadMesh(path ?? "") is { } mesh)
            filter.SharedMesh = mesh;
    }

    /// <summary>Blend-shape weight on the 0 to 100 scale.</summary>
    public static void SetSkinMeshBlendShapes(GameObject? kObj, int index, float value) =>
        Find<SkinnedMeshRenderer>(kObj)?.SetBlendShapeWeight(index, value);

    // ---- textures ------------------------------------------------------------------------------------------

    public static void SetMaterialTexture(GameObject? kObj, string? path) =>
        SetTextureOf(Find<MeshRenderer>(kObj), 0, path, Material.MainTextureProperty);

    public static void SetMaterialTextureByIndex(GameObject? kObj, int index, string? path) =>
        SetTextureOf(Find<MeshRenderer>(kObj), index, path, Material.MainTextureProperty);

    public static void SetMaterialTextureByIndexSetTexture(GameObject? kObj, int index, string? path, string? textureName) =>
        SetTextureOf(Find<MeshRenderer>(kObj), index, path, textureName ?? "");

    public static void SetSkinnedMeshTextureByIndex(GameObject? kObj, int index, string? path) =>
        SetTextureOf(Find<SkinnedMeshRenderer>(kObj), index, path, Material.MainTextureProperty);

    /// <summary>Sets the property "_Texture" (not the main texture).</summary>
    public static void SetSkinnedMeshTextureByIndex2(GameObject? kObj, int index, string? path) =>
        SetTextureOf(Find<SkinnedMeshRenderer>(kObj), index, path, "_Texture");

    public static void SetSkinnedTexByIndexAndName(GameObject? kObj, string? name, int index, string? path) =>
        SetTextureOf(Find<SkinnedMeshRenderer>(kObj), index, path, name ?? "");

    /// <summary>
    /// Loads the texture (falling back to the folder's "Default") into that property of the renderer's
    /// own material of that slot; a texture that cannot be found is a warning and changes nothing.
    /// </summary>
    private static void SetTextureOf(Renderer? renderer, int index, string? path, string property)
    {
        if (renderer is null)
            return;
        Material?[] materials = renderer.Materials;
        if ((uint)index >= (uint)materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, renderer.GameObject.Name + " has " + materials.Length + " materials");
        if (materials[index] is not { } material)
            return;
        if (AppFacade.Instance.ResMgr?.LoadTexture(path ?? "") is not { } texture)
        {
            AppFacade.Instance.LogMgr?.LogWarning(MissingTextureWarning + path);
            return;
        }
        material.SetTexture(property, texture);
    }

    /// <summary>
    /// Loads the texture in the background and sets it into that property of the renderer's own material
    /// when the load reports, if the material still exists. A load that finds nothing clears the
    /// property; an asset that is not a texture is logged and sets nothing.
    /// </summary>
    public static void SetMatTexture(GameObject? obj, string? textureName, string? path)
    {
        if (Find<Renderer>(obj) is not { } renderer || renderer.Material is not { } material || AppFacade.Instance.ResMgr is not { } res)
            return;
        string property = textureName ?? "";
        res.LoadAsync(path ?? "", typeof(Texture2D), args =>
        {
            if (!EngineObject.IsAlive(material))
                return;
            object? asset = args.Length > 0 ? args[0] : null;
            switch (asset)
            {
                case null:
                    material.SetTexture(property, null);
                    break;
                case Texture texture:
                    material.SetTexture(property, texture);
                    break;
                default:
                    UIScriptCall.Log("SetMatTexture: " + path + " is not a texture (" + asset.GetType().Name + ")");
                    break;
            }
        });
    }

    // ---- colours ---------------------------------------------------------------------------------------

    public static void SetRendererColor(GameObject? kObj, string? hex)
    {
        if (Find<Renderer>(kObj)?.Material is { } material)
            material.Color = GetColorByStr(hex);
    }

    public static void SetSkinnedColorByIndex(GameObject? kObj, int index, string? hex) =>
        SetColorOf(Find<SkinnedMeshRenderer>(kObj), index, Material.MainColorProperty, hex);

    public static void SetSkinnedColorByIndexAndName(GameObject? kObj, string? name, int index, string? hex) =>
        SetColorOf(Find<SkinnedMeshRenderer>(kObj), index, name ?? "", hex);

    public static void SetMeshRendererColorByIndexAndName(GameObject? kObj, string? name, int index, string? hex) =>
        SetColorOf(Find<MeshRenderer>(kObj), index, name ?? "", hex);

    private static void SetColorOf(Renderer? renderer, int index, string property, string? hex)
    {
        if (renderer is null)
            return;
        Material?[] materials = renderer.Materials;
        if ((uint)index >= (uint)materials.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, renderer.GameObject.Name + " has " + materials.Length + " materials");
        materials[index]?.SetColor(property, GetColorByStr(hex));
    }

    /// <summary>The particles' start colour, then a clear and a new start so it shows at once.</summary>
    public static void SetRecruitSmokeColor(GameObject? kObj, string? hex)
    {
        if (Find<ParticleSystem>(kObj) is not { } particles)
            return;
        particles.StartColor = GetColorByStr(hex);
        particles.Clear();
        particles.Play();
    }

    /// <summary>The particles' start colour without a restart; for host code only.</summary>
    public static void SetParticleColor(GameObject? kObj, string? hex)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<ParticleSystem>() is { } particles)
            particles.StartColor = GetColorByStr(hex);
    }

    // ---- recruit cards -------------------------------------------------------------------------------

    /// <summary>The card material asset of a quality: 4 and 5 have their own, every other quality the third.</summary>
    internal static string RecruitCardMaterial(int quality) => quality switch
    {
        4 => "Effect/CardMaterials/Self.CardsMaterial_01",
        5 => "Effect/CardMaterials/Self.CardsMaterial_00",
        _ => "Effect/CardMaterials/Self.CardsMaterial_02",
    };

    public static void SetRecruitCardColor(GameObject? kObj, int quality)
    {
        if (Find<MeshRenderer>(kObj) is not { } renderer)
            return;
        if (AppFacade.Instance.ResMgr?.LoadMaterial(RecruitCardMaterial(quality)) is { } material)
            renderer.SharedMaterial = material;
    }

    /// <summary>Copies the recruit material "Effect/Enlist/" + met into the renderer's second material; both must exist.</summary>
    public static void SetRecruitOBJMeterial(GameObject? kObj, string? met)
    {
        if (Find<MeshRenderer>(kObj) is not { } renderer)
            return;
        Material source = AppFacade.Instance.ResMgr?.LoadMaterial("Effect/Enlist/" + met)
            ?? throw new InvalidOperationException("no material Effect/Enlist/" + met);
        Material?[] materials = renderer.Materials;
        if (materials.Length < 2 || materials[1] is not { } second)
            throw new InvalidOperationException(renderer.GameObject.Name + " has no second material");
        second.CopyPropertiesFromMaterial(source);
    }

    // ---- targets of 3-D-bound components ---------------------------------------------------------------

    public static void SetHUDTarget(GameObject? kHUDObj, GameObject? kTarget)
    {
        if (EngineObject.IsAlive(kTarget) && Find<Follow3DObject>(kHUDObj) is { } follow)
            follow.Target = kTarget!.Transform;
    }

    public static void SetLookAtTarget(GameObject? kObj, GameObject? tObj)
    {
        if (EngineObject.IsAlive(tObj) && Find<LookAt>(kObj) is { } look)
            look.SetTarget(tObj!.Transform);
    }

    // ---- camera and viewport controls -------------------------------------------------------------------

    /// <summary>f(building name) for each tapped building; a value that is not a function calls nothing.</summary>
    public static void RegisterOneFingerTapCallback(GameObject? kObj, object? LuaFunc)
    {
        if (Find<OneFingerCameraCtr>(kObj) is { } ctr)
            ctr.OnTapCb = new ListCall(nameof(RegisterOneFingerTapCallback), LuaFunc, skip: true).OnName;
    }

    public static void SetOneFingerEnable(GameObject? kObj, bool value)
    {
        if (Find<OneFingerCameraCtr>(kObj) is { } ctr)
            ctr.Enabled = value;
    }

    public static void SetOneFingerCanMove(GameObject? kObj, bool value)
    {
        if (Find<OneFingerCameraCtr>(kObj) is { } ctr)
            ctr.CanMove = value;
    }

    public static void RoatViewportRestRotation(GameObject? kObj) => Find<RoatViewport>(kObj)?.RestRotation();

    public static void SetRoatViewportEnable(GameObject? kObj, bool value)
    {
        if (Find<RoatViewport>(kObj) is { } viewport)
            viewport.Enabled = value;
    }

    /// <summary>The distance the camera rig returns to when nothing stands between camera and pivot.</summary>
    public static void SetCameraDist(GameObject? kObj, float dist)
    {
        if (Find<CameraRig>(kObj) is { } rig)
            rig.RestDistance = dist;
    }

    // ---- portrait shots -----------------------------------------------------------------------------------

    public static void ScreenShotThreeD(string? lookData, GameObject? imageObj, object? LuaFunc) =>
        ScreenShotThreeDSpecialPose(lookData, imageObj, DefaultShotPose, LuaFunc);

    /// <summary>A portrait of the role model in that pose on the image, unless it already shows this look in this pose.</summary>
    public static void ScreenShotThreeDSpecialPose(string? lookData, GameObject? imageObj, string? anim, object? LuaFunc)
    {
        ArgumentNullException.ThrowIfNull(imageObj);
        Image image = Need<Image>(imageObj);
        ScreenShot3D shooter = ScreenShot3D.Instance ?? throw new InvalidOperationException("no ScreenShot3D stage is loaded");
        shooter.Shot(image, lookData ?? "", anim ?? DefaultShotPose, LuaFunc);
    }

    public static GameObject? GetScreenShot3DNode() => GameObject.Find("ScreenShot3D");
}
