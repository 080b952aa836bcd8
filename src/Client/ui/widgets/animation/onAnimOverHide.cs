using Engine;

/// <summary>Hides its object when a clip's event calls <see cref="HideThis"/>.</summary>
public class onAnimOverHide : Behaviour
{
    public void HideThis() => GameObject.SetActive(false);
}
