/*
 * Runs a small state machine over a timeline player, polled in Update and moved on by button
 * clicks. Start hooks the buttons and calls Init, which arms both stop times and plays the main
 * branch. Update compares the player's time with the armed stops, holds the player there and shows
 * the matching buttons, whose handlers resume it or switch players. Three flags tell the holds
 * apart: waiting for play clears _isPlaying, while a choice keeps it set and raises _isPause.
 */
using Engine;
using Engine.Playables;
using Engine.UI;

/// <summary>
/// A branching cut-scene with on-screen buttons: it waits for the play button at the wait point,
/// offers the left (main branch) and right (alternative branch) buttons at the choice point, and the
/// reset button at the end.
/// </summary>
public class Script_Timeline_all : Behaviour
{
    /// <summary>
    /// A stop counts as hit less than 0.05 s to either side: a stop at 2 matches times between 1.95
    /// and 2.05.
    /// </summary>
    private const float Window = 0.05f;

    public PlayableDirector? playableDirector_1_1_1;
    public PlayableDirector? playableDirector_1_1_2;
    /// <summary>
    /// The default of -1 switches a stop off, since a time of 0 or more is at least 1 away from it.
    /// </summary>
    public float pauseTime = -1f;
    public float playTime = -1f;
    public Button? buttonPlay;
    public Button? buttonLeft;
    public Button? buttonRight;
    public Button? buttonReset;

    private PlayableDirector? director;
    private bool _isPlaying, _isPause, _isFinished;
    private float _currentTime = -1f, _pauseTime = -1f, _playTime = -1f;

    public PlayableDirector? Director => director;
    public bool IsFinished => _isFinished;

    protected override void Start()
    {
        buttonPlay?.OnClick.AddListener(ButtonPlayClick);
        buttonLeft?.OnClick.AddListener(ButtonLeftClick);
        buttonRight?.OnClick.AddListener(ButtonRightClick);
        buttonReset?.OnClick.AddListener(ButtonResetClick);
        Init();
    }

    public void Init()
    {
        _isFinished = false;
        _isPlaying = true;
        _isPause = false;
        _currentTime = 0f;
        // Working copies, so that a stop can be disarmed once used while the public value remains
        // for the next Init.
        _pauseTime = pauseTime;
        _playTime = playTime;
        director = playableDirector_1_1_1;
        if (director is not null)
        {
            director.Time = 0;
            director.Play();
        }
        Show(buttonPlay, false);
        Show(buttonLeft, false);
        Show(buttonRight, false);
        Show(buttonReset, false);
    }

    protected override void Update()
    {
        if (!_isPlaying || _isPause || _isFinished || director is null)
            return;
        float t = (float)director.Time;
        _currentTime = t;
        // The order matters. If both stops match, the play wait comes first and the choice stays
        // armed for afterwards. The state test comes last and is skipped during a hold, so a
        // player paused here is not taken for a finished one.
        if (TimeEqual(t, _playTime))
            WaitPlay();
        else if (TimeEqual(t, _pauseTime))
            Pause();
        else if (director.State != PlayState.Playing)
            Finished();
    }

    public bool TimeEqual(float currentTime, float timeBlock) => Math.Abs(currentTime - timeBlock) < Window;

    private void WaitPlay()
    {
        _isPlaying = false;
        // Without disarming, the time would still lie within the window after resuming and the
        // wait would start again at once.
        _playTime = -1f;
        director?.Pause();
        Show(buttonPlay, true);
    }

    private void Pause()
    {
        _isPause = true;
        _pauseTime = -1f;
        director?.Pause();
        Show(buttonLeft, true);
        Show(buttonRight, true);
    }

    private void Finished()
    {
        Show(buttonReset, true);
        _isFinished = true;
        _isPlaying = false;
    }

    public void ButtonPlayClick()
    {
        if (_isPlaying)
            return;
        EngineConsole.Log(nameof(ButtonPlayClick));
        _isPlaying = true;
        director?.Resume();
        Show(buttonPlay, false);
    }

    public void ButtonLeftClick()
    {
        if (!_isPlaying || !_isPause)
            return;
        EngineConsole.Log(nameof(ButtonLeftClick));
        director?.Resume();
        EndChoice();
    }

    public void ButtonRightClick()
    {
        if (!_isPlaying || !_isPause)
            return;
        EngineConsole.Log(nameof(ButtonRightClick));
        director?.Pause();
        // With no alternative player the current one carries on. Either way it starts from the
        // time Update last read, the moment of the hold.
        director = playableDirector_1_1_2 ?? director;
        if (director is not null)
        {
            director.Time = _currentTime;
            director.Play();
        }
        EndChoice();
    }

    public void ButtonResetClick()
    {
        // Init goes back to the main player, so one still running or held on the other branch has
        // to be stopped while it is still referenced.
        if (!_isFinished)
            director?.Stop();
        Init();
    }

    private void EndChoice()
    {
        Show(buttonLeft, false);
        Show(buttonRight, false);
        _isPause = false;
    }

    private static void Show(Button? b, bool on) => b?.GameObject.SetActive(on);
}
