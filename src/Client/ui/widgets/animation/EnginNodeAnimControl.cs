using Engine;

/// <summary>Switches its animator between the upright and the flat layout by the triggers "H2V" and "V2H".</summary>
public class EnginNodeAnimControl : Behaviour
{
    private Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>();

    public void OnBlowUp() => (anim ??= GetComponent<Animator>())?.SetTrigger("H2V");

    public void OnShrink() => (anim ??= GetComponent<Animator>())?.SetTrigger("V2H");
}
