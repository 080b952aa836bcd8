using System.Text.Json;
using Engine;
using Engine.Assets;

/// <summary>
/// Plays the client's sounds by kind and number from the audio table: button clicks and event
/// sounds (behind the stored "sound" switch) and background music with a playlist that moves on by
/// itself. Each kind plays through one audio source of its own, made on first use under the child
/// object "AudioSources".
/// </summary>
public class AudioManager : Manager
{
    public const string SoundPrefKey = "sound";
    public const string SourcesObjectName = "AudioSources";
    public const string NoSourceText = "Try to get audio source component failed";
    public const string NoClipText = "Try to get audio clip failed ";

    /// <summary>The background track last started; -2 when none.</summary>
    public static int m_audioId
    {
        get => ClientSession.Current.AudioId;
        set => ClientSession.Current.AudioId = value;
    }

    private readonly Dictionary<AudioEventType, Dictionary<int, AudioClip?>> m_Audios = new();
    private float m_Volume = 1f;
    private float m_EffectVolume = 1f;
    private readonly Dictionary<AudioEventType, AudioSource> m_AudioSource = new();
    private GameObject? m_AudioObject;
    private bool isChangeBGM;
    private int[]? bgmIdList;
    private int idListPreIndex = -1;

    /// <summary>The music volume 0..1.</summary>
    public float MusicVolume => m_Volume;

    /// <summary>The volume 0..1 of button and event sounds.</summary>
    public float EffectVolume => m_EffectVolume;

    /// <summary>The playlist is running.</summary>
    public bool IsChangeBGM => isChangeBGM;

    protected override void Start() => InitFromData();

    protected override void OnDestroy()
    {
        // The current track belongs to this manager's run; a new manager starts with none.
        m_audioId = -2;
    }

    /// <summary>Makes the sources' object and reads the audio table; a number already read for its kind keeps its first sound.</summary>
    public void InitFromData()
    {
        if (m_AudioObject is null || !EngineObject.IsAlive(m_AudioObject))
        {
            m_AudioObject = new GameObject(SourcesObjectName);
            m_AudioObject.Transform.SetParent(Transform, false);
        }
        ResourceManager? res = AppFacade.Instance.ResMgr;
        if (res?.Load("Audio/", "AudioCfg", typeof(AudioCfg), false) is not AudioCfg cfg)
            return;
        foreach (AudioCfg.ItemInfo? row in cfg.AudioData)
        {
            if (row is null)
                continue;
            if (!m_Audios.TryGetValue(row.Type, out Dictionary<int, AudioClip?>? byId))
                m_Audios[row.Type] = byId = new Dictionary<int, AudioClip?>();
            byId.TryAdd(row.ID, row.Clip);
        }
    }

    /// <summary>The kind's source, made under "AudioSources" when there is none yet; null before that object exists.</summary>
    public AudioSource? GetAudioSource(AudioEventType type)
    {
        if (m_AudioSource.TryGetValue(type, out AudioSource? source) && EngineObject.IsAlive(source))
            return source;
        if (m_AudioObject is null || !EngineObject.IsAlive(m_AudioObject))
            return null;
        source = m_AudioObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        m_AudioSource[type] = source;
        return source;
    }

    public AudioClip? GetAudioClip(AudioEventType type, int id) =>
        m_Audios.TryGetValue(type, out Dictionary<int, AudioClip?>? byId) && byId.TryGetValue(id, out AudioClip? clip) ? clip : null;

    public void PlayButtonClickAudio(PlayAudioMessage? msg) => PlayEffect(AudioEventType.BUTTON_CLICK, msg, false);

    public void PlayEventAudio(PlayAudioMessage? msg) => PlayEffect(AudioEventType.EVENT, msg, msg?.Loop ?? false);

    private void PlayEffect(AudioEventType type, PlayAudioMessage? msg, bool loop)
    {
        if (msg is null || !SoundAllowed())
            return;
        AudioSource? source = GetAudioSource(type);
        if (source is null)
        {
            Log(NoSourceText);
            return;
        }
        AudioClip? clip = GetAudioClip(type, msg.ID);
        if (clip is null)
        {
            Log(NoClipText);
            return;
        }
        source.Clip = clip;
        source.Volume = m_EffectVolume;
        source.Loop = loop;
        source.Play();
    }

    /// <summary>
    /// The stored "sound" switch: allowed without the preference, else only when it is a JSON object
    /// whose text member "value" is "on". A preference that cannot be read refuses with a warning.
    /// </summary>
    internal bool SoundAllowed()
    {
        if (!Prefs.HasKey(SoundPrefKey))
            return true;
        string text = Prefs.GetString(SoundPrefKey);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("value", out JsonElement value) && value.ValueKind == JsonValueKind.String)
                return value.GetString() == "on";
        }
        catch (JsonException)
        {
        }
        AppFacade.Instance.LogMgr?.LogWarning("The stored sound switch is not readable: " + text);
        return false;
    }

    /// <summary>Starts the background track unless it is the current one; the number becomes current even when nothing plays.</summary>
    public void PlayBackgroundAudio(PlayAudioMessage? msg)
    {
        if (msg is null || !GameObject.ActiveInHierarchy)
            return;
        if (msg.ID == m_audioId)
            return;
        Play(AudioEventType.BACK_GROUND, msg);
        m_audioId = msg.ID;
    }

    public void Play(AudioEventType type, PlayAudioMessage? msg)
    {
        if (msg is null)
            return;
        AudioSource? source = GetAudioSource(type);
        if (source is null)
        {
            Log(NoSourceText);
            return;
        }
        if (!source.GameObject.ActiveInHierarchy || !source.Enabled)
            return;
        AudioClip? clip = GetAudioClip(type, msg.ID);
        if (clip is null)
        {
            Log(NoClipText);
            return;
        }
        source.Clip = clip;
        source.Volume = GetVolumeFactor(type) * Math.Clamp(msg.Volume, 0, 100) / 100f;
        source.Loop = msg.Loop;
        source.Play();
    }

    /// <summary>Stops the kind's source and forgets the current track; stopping the music stops the playlist too.</summary>
    public void StopAudio(StopAudioMessage? msg)
    {
        if (msg is null)
            return;
        if (msg.EvtType == AudioEventType.BACK_GROUND)
            isChangeBGM = false;
        AudioSource? source = GetAudioSource(msg.EvtType);
        if (source is null)
            return;
        source.Stop();
        m_audioId = -2;
        source.Clip = null;
    }

    public void Pause()
    {
        foreach (AudioSource source in m_AudioSource.Values)
            if (EngineObject.IsAlive(source) && source.IsPlaying)
                source.Pause();
    }

    public void Resume()
    {
        foreach (AudioSource source in m_AudioSource.Values)
            if (EngineObject.IsAlive(source))
                source.UnPause();
    }

    /// <summary>Stops every source that plays; the playlist and the current track stay as they are.</summary>
    public void Stop()
    {
        foreach (AudioSource source in m_AudioSource.Values)
            if (EngineObject.IsAlive(source) && source.IsPlaying)
                source.Stop();
    }

    public void SetBGMVolume(int volume)
    {
        m_Volume = Percent(volume);
        if (GetAudioSource(AudioEventType.BACK_GROUND) is { } source)
            source.Volume = m_Volume;
    }

    public void SetEffectVolume(int volume)
    {
        m_EffectVolume = Percent(volume);
        if (GetAudioSource(AudioEventType.BUTTON_CLICK) is { } click)
            click.Volume = m_EffectVolume;
        if (GetAudioSource(AudioEventType.EVENT) is { } evt)
            evt.Volume = m_EffectVolume;
    }

    /// <summary>Mutes or unmutes the kind's source; a number that is no sound kind is refused.</summary>
    public void MuteAudio(AudioEventType type, bool mute)
    {
        if (!Enum.IsDefined(type))
        {
            AppFacade.Instance.LogMgr?.LogWarning("MuteAudio: " + (int)type + " is no sound kind");
            return;
        }
        if (GetAudioSource(type) is { } source)
            source.Mute = mute;
    }

    /// <summary>Starts the playlist; the position in the list carries over from an earlier list.</summary>
    public void SetBGMIDList(int[]? list)
    {
        isChangeBGM = true;
        bgmIdList = list;
    }

    public void PlayOtherBGM()
    {
        if (bgmIdList is null || bgmIdList.Length == 0)
        {
            isChangeBGM = false;
            return;
        }
        idListPreIndex++;
        if (idListPreIndex >= bgmIdList.Length)
        {
            m_audioId = -2;
            idListPreIndex = 0;
        }
        PlayAudioMessage msg = PlayAudioMessage.Ins;
        msg.ID = bgmIdList[idListPreIndex];
        msg.Loop = false;
        PlayBackgroundAudio(msg);
    }

    public void SetVolume(int volume) => m_Volume = Percent(volume);

    public int GetVolume() => (int)(m_Volume * 100f);

    public float GetVolumeFactor(AudioEventType type) => type == AudioEventType.BACK_GROUND ? m_Volume : m_EffectVolume;

    public void LowerBGVolume()
    {
        if (GetAudioSource(AudioEventType.BACK_GROUND) is { IsPlaying: true } source)
            source.Volume = m_Volume * 0.1f;
    }

    public void UpperBGVolume()
    {
        if (GetAudioSource(AudioEventType.BACK_GROUND) is { IsPlaying: true } source)
            source.Volume = m_Volume;
    }

    protected override void Update()
    {
        // A paused track is not playing but has not ended: the playlist waits for its resume.
        if (isChangeBGM && GetAudioSource(AudioEventType.BACK_GROUND) is { IsPlaying: false, IsPaused: false })
            PlayOtherBGM();
    }

    private static float Percent(int volume) => Math.Clamp(volume, 0, 100) / 100f;

    private static void Log(string text) => AppFacade.Instance.LogMgr?.Log(text);
}
