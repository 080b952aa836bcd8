using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>
/// An experience bar that grows its own rectangle's width by an amount, wrapping from
/// <see cref="Max"/> back to <see cref="Min"/> (a level up: the flash shows and the update function
/// runs), then calls the end function.
/// </summary>
public class ExpSupport : Behaviour
{
    public float Speed = 10f;
    public float Max = 100f;
    public float Min;
    public Image? Light;
    public LuaFunction? UpdateCallback;
    public LuaFunction? EndCallback;

    private float m_Remaining;
    private bool m_Moving;
    private float m_FlashAlpha;

    public bool IsMoving => m_Moving;

    private RectTransform Rect => (RectTransform)Transform;

    public void DoExp(float width)
    {
        m_Remaining = width;
        if (width > 0f)
            m_Moving = true;
        if (Light is not null)
        {
            // off and on again: the flash restarts its own animation
            Light.GameObject.SetActive(false);
            Light.GameObject.SetActive(true);
        }
    }

    protected override void FixedUpdate()
    {
        if (m_FlashAlpha > 0f && Light is not null)
        {
            m_FlashAlpha = MathF.Max(0f, m_FlashAlpha - 20f * Time.FixedDeltaTime);
            SetFlash(m_FlashAlpha);
        }
        if (!m_Moving)
            return;
        float w = Rect.SizeDelta.x;
        float step = MathF.Min(m_Remaining, Speed * Time.FixedDeltaTime);
        if (w + step >= Max)
        {
            m_Remaining -= Max - w + Min;
            SetWidth(Min);
            if (Light is not null)
            {
                m_FlashAlpha = 1f;
                SetFlash(1f);
                Light.GameObject.SetActive(false);
                Light.GameObject.SetActive(true);
            }
            UIScriptCall.CallIfLive(nameof(ExpSupport) + " update", UpdateCallback);
        }
        else
        {
            SetWidth(w + step);
            m_Remaining -= step;
        }
        if (m_Remaining <= 0f)
        {
            m_Moving = false;
            UIScriptCall.CallIfLive(nameof(ExpSupport) + " end", EndCallback);
            if (Light is not null)
                Light.GameObject.SetActive(false);
        }
    }

    private void SetWidth(float w) => Rect.SizeDelta = new Vector2(w, Rect.SizeDelta.y);

    private void SetFlash(float a)
    {
        var c = Light!.Color;
        c.a = a;
        Light.Color = c;
    }
}
