/*
 * Switches a ground marker between hidden and three painted looks. SetTacticsStyle remembers the
 * style in _style and returns early when it is unchanged; Paint sets the images, and the root
 * object is active for styles above 0. ShowTacticsStyle applies a style the same way, then starts
 * a task that sets style 0 after the delay.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>Colours a player's tactics ground marker by tactics style (0 none, 1 to 3).</summary>
public class PlayerStateController : Behaviour
{
    public Transform? rootTransform;
    public Image? atkImg;
    public Image? defImg;
    public Image? regionImg;
    public Color color1 = Color32(255, 242, 0, 255);
    public Color color2 = Color32(0, 204, 255, 255);
    public Color color3 = Color32(255, 26, 255, 255);
    public Color color11 = Color32(255, 242, 0, 100);
    public Color color12 = Color32(0, 204, 255, 100);
    public Color color13 = Color32(255, 26, 255, 100);
    [NotInTemplate] public int _style;

    private static Color Color32(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public void SetTacticsStyle(int style)
    {
        if (style == _style)
            return;
        _style = style;
        switch (style)
        {
            // Styles 1 and 3 show the attack image and 2 the defend image. Style 0 matches no
            // case: the colours stay as they were, because the root is hidden below.
            case 1: Paint(true, color1, color11); break;
            case 2: Paint(false, color2, color12); break;
            case 3: Paint(true, color3, color13); break;
        }
        rootTransform?.GameObject.SetActive(style > 0);
    }

    private void Paint(bool attack, Color sign, Color region)
    {
        atkImg?.GameObject.SetActive(attack);
        defImg?.GameObject.SetActive(!attack);
        if (atkImg is not null) atkImg.Color = sign;
        if (defImg is not null) defImg.Color = sign;
        if (regionImg is not null) regionImg.Color = region;
    }

    public void ShowTacticsStyle(int style, float delaySeconds)
    {
        SetTacticsStyle(style);
        StartTask(ClearAfter(delaySeconds));
    }

    private IEnumerator ClearAfter(float delaySeconds)
    {
        // A negative delay is taken as 0.
        yield return Wait.Seconds(Math.Max(0f, delaySeconds));
        SetTacticsStyle(0);
    }
}
