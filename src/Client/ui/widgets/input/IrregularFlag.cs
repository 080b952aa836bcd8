using Engine;
using Engine.UI;

/// <summary>With <see cref="openFlag"/>, touches hit the object's image only where its sprite's alpha reaches <see cref="alphaValue"/>.</summary>
public class IrregularFlag : Behaviour
{
    public bool openFlag;
    public float alphaValue = 0.1f;

    protected override void Start()
    {
        if (openFlag && GetComponent<Image>() is { } image)
            image.AlphaHitTestMinimumThreshold = alphaValue;
    }
}
