using System.Text.Json;

namespace Engine;

/// <summary>
/// The keys of one bone in a clip: local rotations at ascending times, and local positions at the same
/// times for a bone that moves (a ball bone, a hip lifted off the ground); bones whose position is not
/// animated keep the one they have.
/// </summary>
public sealed class BoneCurve
{
    internal readonly float[] Times;
    internal readonly Quaternion[] Rotations;
    internal readonly Vector3[]? Positions;

    public BoneCurve(string bone, float[] times, Quaternion[] rotations, Vector3[]? positions = null)
    {
        if (string.IsNullOrEmpty(bone)) throw new ArgumentException("a curve needs a bone name", nameof(bone));
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(rotations);
        if (times.Length == 0) throw new ArgumentException($"curve '{bone}' has no keys", nameof(times));
        if (rotations.Length != times.Length) throw new ArgumentException($"curve '{bone}' has {times.Length} times but {rotations.Length} rotations", nameof(rotations));
        if (positions is not null && positions.Length != times.Length) throw new ArgumentException($"curve '{bone}' has {times.Length} times but {positions.Length} positions", nameof(positions));
        rotations = (Quaternion[])rotations.Clone(); // normalized below without touching the caller's keys
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i])) throw new ArgumentException($"curve '{bone}': key {i} has no finite time", nameof(times));
            if (i > 0 && !(times[i] > times[i - 1])) throw new ArgumentException($"curve '{bone}': key times must ascend ({times[i]} after {times[i - 1]})", nameof(times));
            var q = rotations[i];
            if (!(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w)) || q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w < 1e-6f)
                throw new ArgumentException($"curve '{bone}': key {i} has no usable rotation", nameof(rotations));
            rotations[i] = Quaternion.Normalize(q);
            if (positions is not null && !(float.IsFinite(positions[i].x) && float.IsFinite(positions[i].y) && float.IsFinite(positions[i].z)))
                throw new ArgumentException($"curve '{bone}': key {i} has no finite position", nameof(positions));
        }
        Bone = bone;
        Times = times;
        Rotations = rotations;
        Positions = positions;
    }

    public string Bone { get; }
    public int KeyCount => Times.Length;
    public bool HasPositions => Positions is not null;

    /// <summary>
    /// The pose at <paramref name="time"/> seconds: spherical interpolation between the keys around it,
    /// the first or last key outside them. <paramref name="hint"/> is the key index found last time, so a
    /// clip played forward finds its keys without a search.
    /// </summary>
    public void Sample(float time, ref int hint, out Quaternion rotation, out Vector3 position)
    {
        float[] t = Times;
        int last = t.Length - 1;
        if (last == 0 || time <= t[0])
        {
            rotation = Rotations[0];
            position = Positions is null ? default : Positions[0];
            hint = 0;
            return;
        }
        if (time >= t[last])
        {
            rotation = Rotations[last];
            position = Positions is null ? default : Positions[last];
            hint = last - 1;
            return;
        }
        int i = (uint)hint < (uint)last && t[hint] <= time && time < t[hint + 1] ? hint
            : (uint)(hint + 1) < (uint)last && t[hint + 1] <= time && time < t[hint + 2] ? hint + 1
            : Search(t, time);
        hint = i;
        float f = (time - t[i]) / (t[i + 1] - t[i]);
        rotation = Quaternion.SlerpUnclamped(Rotations[i], Rotations[i + 1], f);
        position = Positions is null ? default : Vector3.LerpUnclamped(Positions[i], Positions[i + 1], f);
    }

    private static int Search(float[] t, float time)
    {
        int lo = 0, hi = t.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (t[mid] <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>A call a clip makes at a time: a method of the animated object's behaviours, with at most one argument.</summary>
public sealed class AnimationEvent
{
    // Boxed once here, so that firing the event builds nothing.
    private readonly object?[] _intArgs, _floatArgs, _stringArgs, _selfArgs;

    public AnimationEvent(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string? stringParameter = null, AnimationEventArgument argument = AnimationEventArgument.None)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "an event needs a time of 0 or more seconds");
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an event needs a function name", nameof(functionName));
        Time = time;
        FunctionName = functionName;
        IntParameter = intParameter;
        FloatParameter = floatParameter;
        StringParameter = stringParameter;
        Argument = argument;
        _intArgs = [intParameter];
        _floatArgs = [floatParameter];
        _stringArgs = [stringParameter];
        _selfArgs = [this];
    }

    /// <summary>The argument list for a receiving method whose one parameter (if any) is of that kind.</summary>
    internal object?[] ArgumentsFor(EventParameterKind kind) => kind switch
    {
        EventParameterKind.Int => _intArgs,
        EventParameterKind.Float => _floatArgs,
        EventParameterKind.String => _stringArgs,
        EventParameterKind.Event => _selfArgs,
        _ => [],
    };

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }
    public string FunctionName { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }
    public string? StringParameter { get; }

    /// <summary>Which of the parameters the method receives.</summary>
    public AnimationEventArgument Argument { get; }
}

public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>The one parameter of a method that receives animation events.</summary>
internal enum EventParameterKind { None, Int, Float, String, Event }

/// <summary>
/// Bone curves keyed at a frame rate, with a length, a loop flag and events. The clip plays in place:
/// nothing moves the animated object itself. Stored as JSON (".anim"):
/// <code>
/// { "frameRate": 30, "length": 2, "loop": true,
///   "curves": [ { "bone": "Bip001 Spine", "times": [0, 1, 2], "rotations": [x, y, z, w, ...] },
///               { "bone": "Bone_ball", "times": [0, 2], "rotations": [...], "positions": [x, y, z, ...] } ],
///   "events": [ { "time": 0.6, "function": "OnStep", "int": 1 } ] }
/// </code>
/// An event carries at most one of "int", "float" and "string".
/// </summary>
public sealed class AnimationClip : EngineObject
{
    public const float DefaultFrameRate = 30f;

    private readonly BoneCurve[] _curves;
    private readonly AnimationEvent[] _events;

    public AnimationClip(string name, float length, bool loop, IEnumerable<BoneCurve> curves, IEnumerable<AnimationEvent>? events = null, float frameRate = DefaultFrameRate)
        : base(name)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}': the length must be a positive number of seconds");
        if (!(frameRate > 0f) || !float.IsFinite(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"clip '{name}': the frame rate must be positive");
        ArgumentNullException.ThrowIfNull(curves);
        Length = length;
        Loop = loop;
        FrameRate = frameRate;
        _curves = [.. curves];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in _curves)
            if (!seen.Add(c.Bone)) throw new ArgumentException($"clip '{name}': bone '{c.Bone}' has two curves", nameof(curves));
        _events = events is null ? [] : [.. events];
        Array.Sort(_events, static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var e in _events)
            if (e.Time > length) throw new ArgumentException($"clip '{name}': event '{e.FunctionName}' at {e.Time} s lies after the clip's end ({length} s)", nameof(events));
    }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public float FrameRate { get; }
    public IReadOnlyList<BoneCurve> Curves => _curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    internal BoneCurve Curve(int index) => _curves[index];
    internal AnimationEvent Event(int index) => _events[index];
    internal int EventCount => _events.Length;

    /// <summary>Seconds into the clip at <paramref name="normalizedTime"/> passes: a looping clip wraps, any other holds its last pose.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return 0f;
        if (!Loop) return Math.Clamp(normalizedTime, 0f, 1f) * Length;
        float f = normalizedTime - MathF.Floor(normalizedTime);
        return f * Length;
    }

    /// <summary>
    /// Puts the bones below <paramref name="root"/> (found by name) in the clip's pose at <paramref name="time"/>
    /// seconds, outside any animator. It searches the bones on every call; a player that samples every
    /// frame keeps a <see cref="ClipSampler"/> instead.
    /// </summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        new ClipSampler(this, root.Transform).Sample(time);
    }

    // ---- the stored form ------------------------------------------------------------------------

    private static readonly string[] s_rootKeys = ["frameRate", "length", "loop", "curves", "events"];
    private static readonly string[] s_curveKeys = ["bone", "times", "rotations", "positions"];
    private static readonly string[] s_eventKeys = ["time", "function", "int", "float", "string"];

    /// <summary>Reads the stored JSON form; bad content raises <see cref="InvalidDataException"/> naming the curve (the asset decoder adds the file).</summary>
    public static AnimationClip Parse(string path, ReadOnlySpan<byte> json)
    {
        string name = Assets.AssetDecoder.AssetName(path);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            JsonElement root = Json.Object(doc.RootElement, "the clip", s_rootKeys);
            float rate = root.TryGetProperty("frameRate", out var fr) ? Json.Number(fr, "\"frameRate\"") : DefaultFrameRate;
            float length = Json.Number(Json.Required(root, "length", "the clip"), "\"length\"");
            bool loop = root.TryGetProperty("loop", out var lp) && Json.Bool(lp, "\"loop\"");
            var curves = new List<BoneCurve>();
            if (root.TryGetProperty("curves", out var cs))
                foreach (JsonElement c in Json.Array(cs, "\"curves\""))
                    curves.Add(ReadCurve(path, c));
            var events = new List<AnimationEvent>();
            if (root.TryGetProperty("events", out var es))
                foreach (JsonElement e in Json.Array(es, "\"events\""))
                    events.Add(ReadEvent(e));
            return new AnimationClip(name, length, loop, curves, events, rate);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static BoneCurve ReadCurve(string path, JsonElement c)
    {
        Json.Object(c, "a curve", s_curveKeys);
        string bone = Json.Text(Json.Required(c, "bone", "a curve"), "bone of a curve");
        string where = $"curve '{bone}'";
        float[] times = Numbers(Json.Required(c, "times", where), $"times of {where}");
        float[] r = Numbers(Json.Required(c, "rotations", where), $"rotations of {where}");
        if (r.Length != times.Length * 4) throw new InvalidDataException($"{where}: {times.Length} times need {times.Length * 4} rotation numbers, not {r.Length}");
        var rotations = new Quaternion[times.Length];
        for (int i = 0; i < rotations.Length; i++) rotations[i] = new Quaternion(r[i * 4], r[i * 4 + 1], r[i * 4 + 2], r[i * 4 + 3]);
        Vector3[]? positions = null;
        if (c.TryGetProperty("positions", out var ps))
        {
            float[] p = Numbers(ps, $"positions of {where}");
            if (p.Length != times.Length * 3) throw new InvalidDataException($"{where}: {times.Length} times need {times.Length * 3} position numbers, not {p.Length}");
            positions = new Vector3[times.Length];
            for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]);
        }
        return new BoneCurve(bone, times, rotations, positions);
    }

    private static AnimationEvent ReadEvent(JsonElement e)
    {
        Json.Object(e, "an event", s_eventKeys);
        string function = Json.Text(Json.Required(e, "function", "an event"), "function of an event");
        string where = $"event '{function}'";
        float time = Json.Number(Json.Required(e, "time", where), $"time of {where}");
        int given = (e.TryGetProperty("int", out var i) ? 1 : 0) + (e.TryGetProperty("float", out var f) ? 1 : 0) + (e.TryGetProperty("string", out var s) ? 1 : 0);
        if (given > 1) throw new InvalidDataException($"{where} carries more than one of \"int\", \"float\" and \"string\"");
        if (i.ValueKind != JsonValueKind.Undefined)
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int iv)) throw new InvalidDataException($"\"int\" of {where} must be a whole number");
            return new AnimationEvent(time, function, intParameter: iv, argument: AnimationEventArgument.Int);
        }
        if (f.ValueKind != JsonValueKind.Undefined)
            return new AnimationEvent(time, function, floatParameter: Json.Number(f, $"\"float\" of {where}"), argument: AnimationEventArgument.Float);
        if (s.ValueKind != JsonValueKind.Undefined)
        {
            if (s.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"string\" of {where} must be a text");
            return new AnimationEvent(time, function, stringParameter: s.GetString(), argument: AnimationEventArgument.String);
        }
        return new AnimationEvent(time, function);
    }

    private static float[] Numbers(JsonElement e, string what)
    {
        var result = new float[e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0];
        int n = 0;
        foreach (JsonElement x in Json.Array(e, what))
        {
            if (x.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{what}: item {n} is not a number");
            float v = x.GetSingle();
            if (!float.IsFinite(v)) throw new InvalidDataException($"{what}: item {n} is not a finite number");
            result[n++] = v;
        }
        return result;
    }
}

/// <summary>
/// A clip bound to the bones below one root by name, to put them in the clip's pose at any time with
/// nothing searched or allocated per call (timeline tracks, previews). Bones missing below the root are
/// skipped.
/// </summary>
public sealed class ClipSampler
{
    private readonly AnimationClip _clip;
    private readonly Transform?[] _bones;
    private readonly int[] _hints;

    public ClipSampler(AnimationClip clip, Transform root)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(root);
        _clip = clip;
        _bones = new Transform?[clip.Curves.Count];
        _hints = new int[_bones.Length];
        for (int i = 0; i < _bones.Length; i++)
            _bones[i] = root.GameObject.Name == clip.Curve(i).Bone ? root : root.FindDescendant(clip.Curve(i).Bone);
    }

    public AnimationClip Clip => _clip;

    /// <summary>Writes the pose at <paramref name="time"/> seconds (clamped to the clip) to the bound bones.</summary>
    public void Sample(float time)
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null || bone.IsDestroyed) continue;
            var curve = _clip.Curve(i);
            curve.Sample(time, ref _hints[i], out var r, out var p);
            if (curve.HasPositions) bone.SetLocalPositionAndRotation(p, r);
            else bone.LocalRotation = r;
        }
    }
}

/// <summary>Reading helpers of the animation formats: each refusal names the member and what is wrong.</summary>
internal static class Json
{
    public static JsonElement Object(JsonElement e, string what, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} must be a JSON object");
        foreach (JsonProperty p in e.EnumerateObject())
            if (System.Array.IndexOf(keys, p.Name) < 0)
                throw new InvalidDataException($"{what} has the unknown member \"{p.Name}\" (known: {string.Join(", ", keys)})");
        return e;
    }

    public static JsonElement Required(JsonElement e, string key, string what) =>
        e.TryGetProperty(key, out var v) ? v : throw new InvalidDataException($"{what} has no \"{key}\"");

    public static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"{what} must be an array");

    public static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new InvalidDataException($"{what} must be a non-empty text");

    public static float Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new InvalidDataException($"{what} must be a finite number");

    public static bool Bool(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{what} must be true or false"),
    };
}
