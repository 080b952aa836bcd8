/*
 * Checks a timeline from its tracks to their effect on scene objects, and its reading from JSON.
 * Build makes a small scene with activation, animation and camera tracks, binds the tracks to
 * their targets and returns the parts in a Scene. One test plays it frame by frame through the
 * headless host, another compares playing to a time with seeking there and calling Evaluate. The
 * JSON test needs no scene: it points BuiltinResources at a temporary folder.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Playables;

namespace Engine.Tests;

public sealed class PlayablesTimelineTests : IDisposable
{
    /// <summary>
    /// Quarter-second frames add up without rounding error in binary, so the tests can compare
    /// times such as 1.5 and 3.0 exactly.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };

    public void Dispose() => _host.Dispose();

    private sealed class Scene
    {
        public required PlayableDirector Director;
        public required GameObject Shown, Rig, Bone;
        public required VirtualCamera Near, Far;
        public required VirtualCameraMixer Mixer;
    }

    // A 3 s timeline: an object shown 1-2 s, a bone turned from 0 to 90 degrees over 0-2 s, the far
    // camera live 0-1.5 s and the near one 1.5-3 s.
    private static Scene Build(bool playOnAwake)
    {
        // The curve names its target "bone", which is the child of the rig that carries the
        // Animator. Renaming either side would break the link.
        var clip = new AnimationClip("turn", 2f, false,
            [new BoneCurve("bone", [0f, 2f], [Quaternion.identity, Quaternion.Euler(0f, 90f, 0f)])]);
        var asset = new TimelineAsset("t", 3.0,
            TimelineAsset.Track("Show", TrackKind.Activation, new TimelineClip { displayName = "on", start = 1, duration = 1 }),
            TimelineAsset.Track("Turn", TrackKind.Animation, new TimelineClip { displayName = "turn", start = 0, duration = 2, clip = clip }),
            TimelineAsset.Track("Cams", TrackKind.Camera,
                new TimelineClip { displayName = "far", start = 0, duration = 1.5, camera = "far" },
                new TimelineClip { displayName = "near", start = 1.5, duration = 1.5, camera = "near" }));
        var shown = new GameObject("shown");
        var rig = new GameObject("rig");
        var bone = new GameObject("bone");
        bone.Transform.SetParent(rig.Transform, false);
        rig.AddComponent<Animator>();
        var camObject = new GameObject("cam");
        camObject.AddComponent<Camera>();
        var mixer = camObject.AddComponent<VirtualCameraMixer>();
        var near = new GameObject("near").AddComponent<VirtualCamera>();
        var far = new GameObject("far").AddComponent<VirtualCamera>();
        var go = new GameObject("director");
        // Inactive until the bindings and references are set, because activation is what starts
        // play when playOnAwake is true.
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.PlayOnAwake = playOnAwake;
        d.ExtrapolationMode = DirectorWrapMode.Hold;
        d.PlayableAsset = asset;
        // Bindings are keyed by the source object of an output, not by its name; the name only
        // selects the target here. The last arm serves the "Cams" track.
        foreach (var o in d.Outputs)
            d.SetGenericBinding(o.SourceObject, o.StreamName switch
            {
                "Show" => shown,
                "Turn" => rig.GetComponent<Animator>(),
                _ => mixer,
            });
        // Camera clips hold only a string, so "near" and "far" must match the camera values given
        // to the clips above.
        d.SetReferenceValue("near", near);
        d.SetReferenceValue("far", far);
        go.SetActive(true);
        return new Scene { Director = d, Shown = shown, Rig = rig, Bone = bone, Near = near, Far = far, Mixer = mixer };
    }

    [Fact]
    public void Tracks_show_their_object_pose_their_bone_and_put_their_camera_live_while_playing()
    {
        var s = Build(playOnAwake: true);
        Assert.Equal(3.0, s.Director.Duration);
        var seen = new List<(double, bool, bool, bool)>();
        // Fourteen frames reach 3.5 s, past the 3 s end, so the samples also cover the time held
        // there.
        for (int i = 0; i < 14; i++)
        {
            _host.Step();
            seen.Add((s.Director.Time, s.Shown.ActiveSelf, s.Near.Enabled, s.Far.Enabled));
            // Looks at the live camera well inside the far clip, away from the start and from the
            // switch at 1.5 s.
            if (s.Director.Time is > 0.3 and < 1.4) Assert.Same(s.Far, s.Mixer.Live);
        }
        foreach (var (t, shown, near, far) in seen)
        {
            // A clip includes its start and excludes its end: the object is shown at 1.0 and
            // hidden again at 2.0.
            Assert.Equal(t >= 1.0 && t < 2.0, shown);
            // At the held time of 3.0 the near clip has reached its end, yet its camera stays on.
            Assert.Equal(t >= 1.5, near);
            Assert.Equal(t < 1.5, far);
            Assert.True(near ^ far);
        }
        Assert.Equal(3.0, s.Director.Time); // held at the end
        Assert.Same(s.Near, s.Mixer.Live);
        Assert.Equal(90f, s.Bone.Transform.LocalRotation.eulerAngles.y, 1); // the clip's last pose
    }

    [Fact]
    public void Evaluate_after_a_seek_gives_what_playing_there_gives()
    {
        var played = Build(playOnAwake: true);
        _host.StepFrames(5); // 1.25 s
        // Built after the frames were stepped, so no frame has touched this second scene.
        var seeked = Build(playOnAwake: false);
        seeked.Director.Time = 1.25;
        Assert.True(seeked.Shown.ActiveSelf); // a seek alone applies nothing
        seeked.Director.Evaluate();

        Assert.Equal(played.Director.Time, seeked.Director.Time);
        Assert.True(seeked.Shown.ActiveSelf);
        Assert.Equal(played.Far.Enabled, seeked.Far.Enabled);
        Assert.False(seeked.Near.Enabled);
        Assert.Equal(played.Bone.Transform.LocalRotation.eulerAngles.y, seeked.Bone.Transform.LocalRotation.eulerAngles.y, 3);
        // 1.25 s of a 2 s turn to 90 degrees is 1.25 / 2 x 90 = 56.25.
        Assert.InRange(seeked.Bone.Transform.LocalRotation.eulerAngles.y, 56.2f, 56.3f);

        // Half a second lies before the clip's start at 1 s, so evaluating after a backward seek
        // must hide the object again.
        seeked.Director.Time = 0.5;
        seeked.Director.Evaluate();
        Assert.False(seeked.Shown.ActiveSelf);
    }

    [Fact]
    public void A_timeline_reads_from_json_and_bad_content_names_what_is_wrong()
    {
        string dir = Directory.CreateTempSubdirectory("timeline").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "TimelineRes"));
            File.WriteAllText(Path.Combine(dir, "TimelineRes", "Good.json"), """
                { "duration": 2, "outputs": [
                  { "name": "A", "kind": "activation", "clips": [ { "displayName": "x", "start": 0.5, "duration": 1 } ] },
                  { "name": "B", "kind": "camera", "clips": [ { "displayName": "c", "start": 0, "duration": 2, "camera": "cam" } ] } ] }
                """);
            // No track kind is called "sound", and the error has to mention that word.
            File.WriteAllText(Path.Combine(dir, "TimelineRes", "Bad.json"), """{ "duration": 2, "outputs": [ { "name": "A", "kind": "sound" } ] }""");
            string saved = BuiltinResources.Root;
            // Root is static; it is put back in the inner finally, before the folder it points to
            // is deleted.
            BuiltinResources.Root = dir;
            try
            {
                // Resources are named relative to the root and without the .json ending.
                var good = BuiltinResources.Load<TimelineAsset>("TimelineRes/Good");
                Assert.NotNull(good);
                Assert.Equal(2.0, good.Duration);
                Assert.Equal(["A", "B"], good.Outputs.Select(o => o.StreamName));
                Assert.Equal(TrackKind.Camera, good.FindTrack("B")!.Kind);
                var e = Assert.ThrowsAny<Exception>(() => BuiltinResources.Load<TimelineAsset>("TimelineRes/Bad"));
                // ToString includes inner exceptions, so the word is found even if the loader
                // wraps the parsing error.
                Assert.Contains("sound", e.ToString());
            }
            finally { BuiltinResources.Root = saved; }
        }
        finally { Directory.Delete(dir, true); }
    }
}
