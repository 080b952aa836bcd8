using Engine;
using Engine.UI;

/// <summary>Plays its button-click sound when its UI element is clicked with the primary pointer button.</summary>
public class ButtonAudioComponent : Behaviour, IPointerClickHandler
{
    public AudioEventType m_EventType = AudioEventType.BUTTON_CLICK;
    public int m_AudioID;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || eventData.Button != PointerEventData.InputButton.Left || m_EventType != AudioEventType.BUTTON_CLICK)
            return;
        if (AppFacade.Instance.GetManager<AudioManager>() is not { } audio)
            return;
        PlayAudioMessage msg = PlayAudioMessage.Ins;
        msg.ID = m_AudioID;
        audio.PlayButtonClickAudio(msg);
    }
}
