using Engine;
using Engine.UI;

/// <summary>Shows the password of <see cref="IF"/> while the eye toggle is on.</summary>
public sealed class InputPwdToggle : Behaviour
{
    public InputField? IF;
    public Toggle? Eye;

    protected override void Start()
    {
        if (IF is null || Eye is null) return;
        InputField field = IF;
        Eye.OnValueChanged.AddListener(on =>
        {
            // Setting the content type redraws the field's label at once.
            field.Content = on ? InputField.ContentType.Standard : InputField.ContentType.Password;
        });
    }
}
