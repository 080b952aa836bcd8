using Engine;
using Engine.UI;

/// <summary>A carousel item with a lit and a grey look that calls its script function when it becomes the centre.</summary>
public sealed class MyTurnplateItem : TurnItem
{
    [NotCloned] public Image? rawImage;
    [NotCloned] public UICallback? uiCB;
    public GameObject? light, gray;
    public Button? controlBtn;
    public bool isActive = true;

    private static readonly Color s_grey = new(0.5f, 0.5f, 0.5f, 1f);

    protected override void OnAwake()
    {
        rawImage = GetComponent<Image>();
        uiCB = GetComponent<UICallback>();
    }

    protected override void OnCenter()
    {
        if (uiCB is { HasLiveCallback: true }) uiCB.Invoke("MyTurnplateItem.OnCenter", type);
        Look(centre: true, lit: isActive);
    }

    protected override void NotCenter() => Look(centre: false, lit: !isActive);

    /// <summary>The colour tells the centre from the rest; the looks and the button go with <paramref name="lit"/>.</summary>
    private void Look(bool centre, bool lit)
    {
        if (gray is null && rawImage is not null) rawImage.Color = centre ? Color.white : s_grey;
        if (light is not null && light.ActiveSelf != lit) light.SetActive(lit);
        if (gray is not null && gray.ActiveSelf == lit) gray.SetActive(!lit);
        if (controlBtn is not null) controlBtn.Interactable = lit;
    }
}
