/// <summary>The sound kinds; each plays through one audio source of its own.</summary>
public enum AudioEventType
{
    BUTTON_CLICK = 0,
    EVENT = 100,
    BACK_GROUND = 1000,
}
