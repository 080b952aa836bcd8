using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Desktop;

/// <summary>Where a window frame's time goes, in the order a frame runs them.</summary>
public enum FramePart
{
    /// <summary>Input, posted actions, Start and fixed steps, Update calls (the scripts), the task step.</summary>
    Update,
    /// <summary>Animator evaluation and the IK pass.</summary>
    Animation,
    /// <summary>LateUpdate calls, layout and the visibility pass.</summary>
    LateUpdate,
    /// <summary>Skinned vertices worked out on the CPU.</summary>
    Skinning,
    /// <summary>Vertex data and bone palettes sent to the GPU.</summary>
    Upload,
    /// <summary>The camera pass's own work: draw lists, sorting, material binding, batching.</summary>
    DrawList,
    /// <summary>The mesh draw calls into the GL driver.</summary>
    MeshDraws,
    /// <summary>Canvases: geometry, batches and their draws.</summary>
    Canvas,
    /// <summary>The immediate-mode GUI.</summary>
    Gui,
    /// <summary>After drawing: end-of-frame tasks, destroys, captures.</summary>
    EndOfFrame,
    /// <summary>Presenting the frame (the driver finishes its drawing here).</summary>
    Swap,
}

/// <summary>
/// A per-frame record of where the time of each window frame goes (<see cref="FramePart"/>), with
/// the frame's interval, the bytes the main thread allocated during it and what the cameras drew.
/// Rows are kept in buffers sized up front, so recording allocates nothing; they are written as
/// CSV when the run ends. Turned on by <see cref="EnvironmentVariable"/> naming the CSV file.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>The environment variable that names the CSV file a window run writes its frame profile to.</summary>
    public const string EnvironmentVariable = "ENGINE_FRAME_PROFILE";

    /// <summary>Frames kept; later frames are not recorded.</summary>
    public const int Capacity = 1 << 17;

    private static readonly int Parts = Enum.GetValues<FramePart>().Length;

    private readonly long[] _ticks = new long[Capacity * Parts];
    private readonly long[] _interval = new long[Capacity];
    private readonly long[] _allocated = new long[Capacity];
    private readonly int[] _renderers = new int[Capacity];
    private readonly int[] _skinned = new int[Capacity];
    private readonly int[] _culled = new int[Capacity];
    private readonly int[] _meshDraws = new int[Capacity];
    private readonly int[] _buffersSent = new int[Capacity];
    private int _frames;
    private long _frameStart = -1, _previousStart = -1, _allocatedAtStart;

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _frames;

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/> of a frame that is being recorded.</summary>
    public bool Recording => _frameStart >= 0;

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Starts a frame's row.</summary>
    public void BeginFrame()
    {
        if (_frames >= Capacity) return;
        long now = Now();
        _interval[_frames] = _previousStart < 0 ? 0 : now - _previousStart;
        _previousStart = _frameStart = now;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds the ticks since <paramref name="since"/> to <paramref name="part"/> of this frame and returns now.</summary>
    public long Add(FramePart part, long since)
    {
        long now = Now();
        if (_frameStart >= 0) _ticks[_frames * Parts + (int)part] += now - since;
        return now;
    }

    /// <summary>Takes <paramref name="ticks"/> out of <paramref name="part"/> (time a nested part already counted).</summary>
    public void Subtract(FramePart part, long ticks)
    {
        if (_frameStart >= 0) _ticks[_frames * Parts + (int)part] -= ticks;
    }

    /// <summary>Ticks recorded so far in this frame for <paramref name="part"/>.</summary>
    public long Current(FramePart part) => _frameStart >= 0 ? _ticks[_frames * Parts + (int)part] : 0;

    /// <summary>
    /// What the cameras drew in this frame: renderers in their lists, skinned renderers among them, renderers
    /// left out as outside the view, mesh draw calls, vertex buffers and joined meshes sent.
    /// </summary>
    public void CountDrawn(int renderers, int skinned, int culled, int meshDraws, int buffersSent)
    {
        if (_frameStart < 0) return;
        _renderers[_frames] += renderers;
        _skinned[_frames] += skinned;
        _culled[_frames] += culled;
        _meshDraws[_frames] += meshDraws;
        _buffersSent[_frames] += buffersSent;
    }

    /// <summary>Closes the frame's row.</summary>
    public void EndFrame()
    {
        if (_frameStart < 0) return;
        _allocated[_frames] = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        _frames++;
        _frameStart = -1;
    }

    /// <summary>The rows as CSV: frame, interval, one column per part (all in microseconds), bytes, drawn counts.</summary>
    public void WriteCsv(string path)
    {
        var text = new StringBuilder();
        text.Append("frame,interval_us");
        foreach (FramePart part in Enum.GetValues<FramePart>()) text.Append(',').Append(part.ToString().ToLowerInvariant()).Append("_us");
        text.Append(",allocated_bytes,renderers,skinned,mesh_draws,buffers_sent,culled\n");
        double us = 1e6 / Stopwatch.Frequency;
        for (int f = 0; f < _frames; f++)
        {
            text.Append(f + 1).Append(',').Append((_interval[f] * us).ToString("F1", CultureInfo.InvariantCulture));
            for (int p = 0; p < Parts; p++) text.Append(',').Append((_ticks[f * Parts + p] * us).ToString("F1", CultureInfo.InvariantCulture));
            text.Append(',').Append(_allocated[f]).Append(',').Append(_renderers[f]).Append(',').Append(_skinned[f]).Append(',').Append(_meshDraws[f]).Append(',').Append(_buffersSent[f]).Append(',').Append(_culled[f]).Append('\n');
        }
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(path, text.ToString());
    }

    /// <summary>
    /// Marks the engine's phases of each frame into the profile: systems first and last in the phases
    /// that bound them, each closing the part since the previous mark.
    /// </summary>
    internal sealed class PhaseMarks
    {
        private readonly FrameProfile _profile;
        private long _mark;

        public PhaseMarks(EngineRuntime runtime, FrameProfile profile)
        {
            _profile = profile;
            runtime.AddSystem(FramePhase.Animation, new Mark(this, FramePart.Update), int.MinValue);
            runtime.AddSystem(FramePhase.Animation, new Mark(this, FramePart.Animation), int.MaxValue);
            runtime.AddSystem(FramePhase.BeforeRender, new Mark(this, FramePart.LateUpdate), int.MaxValue);
            runtime.AddSystem(FramePhase.AfterRender, new Mark(this, null), int.MinValue);
        }

        /// <summary>Called just before the engine frame runs.</summary>
        public void Start() => _mark = Now();

        /// <summary>Called just after the engine frame: what ran after drawing.</summary>
        public void Finish() => _profile.Add(FramePart.EndOfFrame, _mark);

        private void Close(FramePart? part) => _mark = part is { } p ? _profile.Add(p, _mark) : Now();

        private sealed class Mark(PhaseMarks marks, FramePart? part) : IFrameSystem
        {
            public void Run(FramePhase phase) => marks.Close(part);
        }
    }
}
