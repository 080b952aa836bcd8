/*
 * Runs Lua chunks that call LuaHelper and checks what they changed on the host side: audio state,
 * loaded scenes, requested windows and cloned objects. The constructor begins a session, a
 * headless host and a Lua state, adds the managers the functions work on, and registers a scene
 * named "Side". Window requests are caught by a command that appends to _windows, so a test reads
 * them after the script has run. Scene loads need host steps to finish, so those tests alternate
 * between script and host.
 */
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using LuaBridge;

namespace Bindings.Tests;

/// <summary>The scripts' audio and scene functions of the helper library, called as scripts call them.</summary>
[Collection(EngineHost.Collection)]
public sealed class LuaHelperBindingTests : IDisposable
{
    /// <summary>
    /// The initializers run in this order, session, host, then Lua state, and Dispose releases them
    /// in reverse so that the state goes while its host and session still exist.
    /// </summary>
    private readonly ClientSession _session = ClientSession.Begin();
    private readonly HeadlessHost _host = new();
    private readonly LuaState _state = BindingState.Create();
    private readonly GameObject _root;
    private readonly List<CreateWndData> _windows = new();

    /// <summary>
    /// Appends to the list handed in by the constructor, which is the same _windows the tests read.
    /// Messages whose body is of another type are passed over.
    /// </summary>
    private sealed class Windows(List<CreateWndData> seen) : ICommand
    {
        public void OnMessage(IMessage message)
        {
            if (message.Body is CreateWndData data)
                seen.Add(data);
        }
    }

    public LuaHelperBindingTests()
    {
        _root = new GameObject("GameMain") { Tag = "GameMain" };
        AppFacade.Instance.AddManager<AudioManager>();
        AppFacade.Instance.AddManager<SceneLoadManager>();
        AppFacade.Instance.AddManager<FrameworkMk2.SceneLoader>();
        AppFacade.Instance.Controller.RegisterCommands(new Windows(_windows), [NotiConst.CREATE_ROOT_WINDOW]);
        SceneManager.RegisterScene("Side", _ => new GameObject("SideRoot"));
        // One frame runs before the test body, so scripts meet managers that have already been
        // through a host step.
        _host.Step();
    }

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
        _session.Dispose();
    }

    [Fact]
    public void Audio_functions_reach_the_audio_manager()
    {
        _state.DoString("""
            LuaHelper.SetBGMVolume(50)
            LuaHelper.SetEffectVolume(250)
            LuaHelper.MuteAudio(100, true)
            LuaHelper.PlayAndSetBGMList({ 4, 9 })
            LuaHelper.PlayBGM(9)
            LuaHelper.PlayButtonAudio(1)
            LuaHelper.PlayEventAudio(2)
            LuaHelper.PauseAudios()
            LuaHelper.ResumeAudios()
            LuaHelper.StopButtonAudio()
            LuaHelper.StopEventAudio()
            LuaHelper.StopAllAudio()
            LuaHelper.StopBGM()
            """);
        AudioManager audio = AppFacade.Instance.GetManager<AudioManager>()!;
        // Script volumes are percentages: 50 becomes 0.5, while 250 would be 2.5 and is held at
        // the top of the range, 1.
        Assert.Equal((0.5f, 1f), (audio.MusicVolume, audio.EffectVolume));
        // The mute must outlast the pause, resume and stop calls that follow it in the script.
        Assert.True(audio.GetAudioSource(AudioEventType.EVENT)!.Mute);
        Assert.False(audio.IsChangeBGM); // stopping the music stops the list
    }

    [Fact]
    public void Scene_functions_reach_the_scene_load_manager_and_the_transition_asks_for_its_loading_window()
    {
        // Both calls are made before any host step, so the first load is still pending when the
        // second arrives with 5 where a function is expected.
        _state.DoString("""
            done = 0
            LuaHelper.LoadSceneAsynWithCb("Side", function() done = done + 1 end)
            LuaHelper.LoadSceneAsynWithCb("Side", 5)
            """);
        Assert.True(_host.StepUntil(() => SceneManager.IsLoaded("Side"), 20));
        // A further frame after the load gives a callback that was wrongly kept the chance to run,
        // which makes the 0 below meaningful.
        _host.Step();
        Assert.Equal(0.0, BindingState.Eval(_state, "done")); // the second call replaced the callback by nothing
        // The scene is already loaded here, so the callback runs inside the call: done is 1 with
        // no step in between.
        _state.DoString("""LuaHelper.LoadSceneAsynWithCb("Side", function() done = done + 1 end)""");
        Assert.Equal(1.0, BindingState.Eval(_state, "done"));
        _state.DoString("""LuaHelper.UnLoadScene("Side") LuaHelper.LoadSceneAsyn("Side")""");

        // Covers both accepted lengths, six arguments and seven with the load mode.
        _state.DoString("""
            LuaHelper.SceneTransition("Next", {}, "Prefabs/UI/Loading/Loading", nil, nil, false)
            LuaHelper.SceneTransition("Next", { "A" }, "Prefabs/UI/Loading/MatchLoading", nil, function() end, true, Engine.Scenes.LoadSceneMode.Additive)
            """);
        Assert.Equal(["Prefabs/UI/Loading/Loading", "Prefabs/UI/Loading/MatchLoading"], _windows.Select(w => w.WndName));
        Assert.All(_windows, w => Assert.Equal((WindowEffect.None, WindowType.Window), (w.Effect, w.Type)));
    }

    [Fact]
    public void A_clone_saving_all_sits_at_the_template_centre_with_its_rotation_and_flat_scale()
    {
        var content = new GameObject("Content", typeof(RectTransform));
        content.Transform.SetParent(_root.Transform, false);
        var template = new GameObject("Item", typeof(RectTransform));
        var rect = (RectTransform)template.Transform;
        rect.SizeDelta = new Vector2(100, 40);
        // With the pivot in the corner, the template's position differs from its centre, so the
        // test can tell which of the two the clone takes.
        rect.Pivot = new Vector2(0, 0);
        template.Transform.Position = new Vector3(10, 20, 0);
        template.Transform.LocalScale = new Vector3(2, 3, 4);
        var f = (LuaFunction)_state.DoString("return function(t, p) return LuaHelper.CreatCloneSaveAll(t, p) end")[0]!;
        var clone = (GameObject)f.Invoke(template, content)[0]!;
        // The centre is 10 + 100 / 2 = 60 and 20 + 40 / 2 = 40. The half size is not multiplied by
        // the scale, which would give 110 and 80.
        Assert.Equal(new Vector3(60, 40, 0), clone.Transform.LocalPosition);
        // Scale x and y are carried over, but z becomes 1 in place of the template's 4.
        Assert.Equal(new Vector3(2, 3, 1), clone.Transform.LocalScale);
        Assert.Null(LuaHelper.CreatCloneSaveAll(null, content));
    }

    /// <summary>
    /// Five and eight arguments fall just outside the two accepted lengths of SceneTransition. The
    /// other rows cover a plain number given for an enum, text given for a number, and a missing
    /// argument, which has a different message from SceneTransition's.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.SceneTransition('Next', {}, 'W', nil, nil)", "invalid arguments to method: LuaHelper.SceneTransition")]
    [InlineData("LuaHelper.SceneTransition('Next', {}, 'W', nil, nil, false, 1, 2)", "invalid arguments to method: LuaHelper.SceneTransition")]
    [InlineData("LuaHelper.StopAudioByType(0)", "AudioEventType")]
    [InlineData("LuaHelper.PlayBGM('five')", "number expected")]
    [InlineData("LuaHelper.MuteAudio(0)", "no overload for method")]
    public void Wrong_argument_forms_raise_the_bridge_errors(string chunk, string expected)
        => Assert.Contains(expected, BindingState.Error(_state, chunk));
}
