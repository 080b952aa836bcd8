/// <summary>The scripts' audio functions: each forwards to the registered audio manager and does nothing without one.</summary>
public static partial class LuaHelper
{
    private static AudioManager? AudioMgr => AppFacade.Instance.GetManager<AudioManager>();

    public static void SetBGMVolume(int volume) => AudioMgr?.SetBGMVolume(volume);

    public static void SetEffectVolume(int volume) => AudioMgr?.SetEffectVolume(volume);

    public static void PauseAudios() => AudioMgr?.Pause();

    public static void ResumeAudios() => AudioMgr?.Resume();

    public static void PlayEventAudio(int id)
    {
        if (AudioMgr is not { } audio)
            return;
        PlayAudioMessage msg = PlayAudioMessage.Ins;
        msg.ID = id;
        msg.Loop = false;
        audio.PlayEventAudio(msg);
    }

    public static void PlayButtonAudio(int id)
    {
        if (AudioMgr is not { } audio)
            return;
        PlayAudioMessage msg = PlayAudioMessage.Ins;
        msg.ID = id;
        audio.PlayButtonClickAudio(msg);
    }

    public static void PlayBGM(int id)
    {
        if (AudioMgr is not { } audio)
            return;
        PlayAudioMessage msg = PlayAudioMessage.Ins;
        msg.ID = id;
        msg.Loop = true;
        audio.PlayBackgroundAudio(msg);
    }

    /// <summary>Shuffles the numbers in place and plays them as the playlist; nothing for no array.</summary>
    public static void PlayAndSetBGMList(int[]? ids)
    {
        if (ids is null || AudioMgr is not { } audio)
            return;
        Shuffle(ids, Random.Shared);
        audio.SetBGMIDList(ids);
    }

    /// <summary>Swaps each entry with one drawn from all but the last place (two entries always come out reversed).</summary>
    internal static void Shuffle(int[] ids, Random random)
    {
        int n = ids.Length;
        for (int i = 0; i < n; i++)
        {
            int j = n > 1 ? random.Next(0, n - 1) : 0;
            (ids[i], ids[j]) = (ids[j], ids[i]);
        }
    }

    public static void StopBGM() => StopAudioByType(AudioEventType.BACK_GROUND);

    public static void StopButtonAudio() => StopAudioByType(AudioEventType.BUTTON_CLICK);

    public static void StopEventAudio() => StopAudioByType(AudioEventType.EVENT);

    public static void StopAudioByType(AudioEventType type)
    {
        if (AudioMgr is not { } audio)
            return;
        StopAudioMessage msg = StopAudioMessage.Ins;
        msg.EvtType = type;
        audio.StopAudio(msg);
    }

    public static void StopAllAudio() => AudioMgr?.Stop();

    public static void MuteAudio(int type, bool mute) => AudioMgr?.MuteAudio((AudioEventType)type, mute);
}
