using Engine;
using Engine.Assets;

/// <summary>One afterimage: its rim colour fades with the time left, and it goes with its mesh and material at its end.</summary>
public class GhostItem : Behaviour
{
    public float duration;
    public float deleteTime;
    public MeshRenderer? meshRenderer;

    private Mesh? _mesh;
    private Material? _material;

    internal void Begin(float duration, float deleteTime, MeshRenderer renderer, Mesh mesh, Material? material)
    {
        this.duration = duration;
        this.deleteTime = deleteTime;
        meshRenderer = renderer;
        _mesh = mesh;
        _material = material;
        // A trail set to no lifetime leaves nothing behind.
        if (duration <= 0f)
            Destroy(GameObject);
    }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (now >= deleteTime || duration <= 0f)
        {
            Destroy(GameObject);
            return;
        }
        if (_material is not null && _material.HasProperty("_RimColor"))
        {
            Color rim = _material.GetColor("_RimColor");
            rim.a *= (deleteTime - now) / duration;
            _material.SetColor("_RimColor", rim);
        }
    }

    protected override void OnDestroy()
    {
        Destroy(_mesh);
        Destroy(_material);
    }
}
