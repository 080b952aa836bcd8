using Engine;
using Engine.Assets;

/// <summary>
/// A fading trail of afterimages behind a player: while switched on, every <see cref="interval"/>
/// seconds of game time each skinned mesh under the object is baked into an afterimage that lives
/// <see cref="duration"/> seconds. The afterimages are scene objects of their own (not the player's
/// children) and are destroyed with this trail's object.
/// </summary>
public class GhostShadow : Behaviour
{
    public float duration = 2f;
    public float interval = 0.1f;
    public float Intension = 1f;
    public Shader? ghostShader;
    [NotInTemplate] public List<SkinnedMeshRenderer> meshRender = [];
    [NotInTemplate] public float lastTime;
    [NotInTemplate] public bool isShowEffect;
    public float totalTime = 3f;
    [NotInTemplate] public float currentTime;

    private const float IntervalSlack = 0.0005f;

    private readonly List<GhostItem> _items = [];

    /// <summary>The afterimages made so far that are still there.</summary>
    public IReadOnlyList<GhostItem> Items => _items;

    protected override void Start() => GameObject.GetComponentsInChildren(true, meshRender);

    public void ShadowEffect(bool active)
    {
        isShowEffect = active;
        currentTime = 0f;
    }

    protected override void Update()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (!IsAlive(_items[i]))
                _items.RemoveAt(i);
        if (!isShowEffect)
            return;
        if (currentTime >= totalTime)
        {
            isShowEffect = false;
            currentTime = 0f;
            return;
        }
        currentTime += Time.DeltaTime;
        float now = Time.TimeSinceStart;
        // A frame that lands on the interval takes its snapshot despite float rounding of the clock.
        if (now - lastTime < interval - IntervalSlack)
            return;
        lastTime = now;
        // Afterimages without a lifetime would vanish on their first frame: none are made.
        if (duration <= 0f)
            return;
        for (int i = 0; i < meshRender.Count; i++)
            if (IsAlive(meshRender[i]) && meshRender[i].HasSomethingToDraw)
                Snapshot(meshRender[i], now);
    }

    private void Snapshot(SkinnedMeshRenderer source, float now)
    {
        var mesh = new Mesh(source.GameObject.Name + " afterimage");
        source.BakeMesh(mesh);
        var obj = new GameObject(source.GameObject.Name + " afterimage") { Layer = PlayerReplacer.LookLayer };
        obj.Transform.Position = source.Transform.Position;
        obj.Transform.Rotation = source.Transform.Rotation;
        obj.Transform.LocalScale = source.Transform.LocalScale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        Material? material = null;
        if (source.SharedMaterial is { } template)
        {
            material = new Material(template);
            if (ghostShader is not null)
                material.Shader = ghostShader;
            material.SetFloat("_Intension", Intension);
            renderer.SharedMaterial = material;
        }
        var item = obj.AddComponent<GhostItem>();
        item.Begin(duration, now + duration, renderer, mesh, material);
        _items.Add(item);
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < _items.Count; i++)
            if (IsAlive(_items[i]))
                Destroy(_items[i].GameObject);
        _items.Clear();
    }
}
