using Engine;
using Engine.Assets;

/// <summary>
/// Gives the renderers below it (particles and meshes inside the UI) stencil settings so they draw only
/// inside stencil-marked UI areas. The UI masks do not write a stencil yet: the values are set on the
/// materials for the shaders that read them.
/// </summary>
public class StencilProperty : Behaviour
{
    public enum StencilType { Normal = 0, Additive = 1, Custom = 2 }

    public const int CompareLessEqual = 4, CompareAlways = 8, OperationKeep = 0;

    public StencilType stencilType = StencilType.Additive;
    public int stencilComp = CompareAlways;
    public int stencilOp = OperationKeep;
    public int stencilRef;
    public int stencilWriteMask = 255;
    public int stencilReadMask = 255;

    protected override void Start()
    {
        if (stencilType != StencilType.Custom)
        {
            bool additive = stencilType == StencilType.Additive;
            stencilComp = additive ? CompareLessEqual : CompareAlways;
            stencilOp = OperationKeep;
            stencilRef = additive ? 1 : 0;
            stencilWriteMask = stencilReadMask = 255;
        }
        UpdateStencilProperty();
    }

    public void UpdateStencilProperty()
    {
        foreach (var r in GetComponentsInChildren<Renderer>())
        {
            if (r.Material is not { } m)
                continue;
            m.SetFloat("_Stencil", stencilRef);
            m.SetFloat("_StencilComp", stencilComp);
            m.SetFloat("_StencilOp", stencilOp);
            m.SetFloat("_StencilWriteMask", stencilWriteMask);
            m.SetFloat("_StencilReadMask", stencilReadMask);
        }
    }
}
