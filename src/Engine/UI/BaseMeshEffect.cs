using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A mesh modifier component: it rebuilds its graphic when enabled, disabled or told to.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected internal override void OnEnable() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisable() => Graphic?.SetVerticesDirty();
}
