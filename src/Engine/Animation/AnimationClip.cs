/*
 * Holds keyed bone curves and timed events as one clip, and reads such a clip from JSON. Parse
 * checks the root object, turns each array item into a BoneCurve or AnimationEvent through
 * ReadCurve and ReadEvent, and hands the lists to the constructor, which checks them and sorts the
 * events. The Json helpers test the shape of each element and raise InvalidDataException with the
 * member's name; Parse turns other expected failures into that same type. Once a clip is built,
 * playback turns passes into seconds with TimeAt and reads curves and events by index.
 */
using System.Text.Json;

namespace Engine;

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
        // The negated comparison also refuses NaN, for which every comparison is false; IsFinite
        // then refuses positive infinity. TimeAt multiplies by this value and relies on it being
        // finite.
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, $"clip '{name}': the length must be a positive number of seconds");
        if (!(frameRate > 0f) || !float.IsFinite(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, $"clip '{name}': the frame rate must be positive");
        ArgumentNullException.ThrowIfNull(curves);
        Length = length;
        Loop = loop;
        FrameRate = frameRate;
        // The spread enumerates the sequence once into an array the clip owns, so later changes to
        // the caller's list do not reach it.
        _curves = [.. curves];
        // Bones are matched ordinally, so names that differ only in case count as two bones.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in _curves)
            if (!seen.Add(c.Bone)) throw new ArgumentException($"clip '{name}': bone '{c.Bone}' has two curves", nameof(curves));
        _events = events is null ? [] : [.. events];
        // Sorts the clip's own copy, which is what lets Events promise time order. Array.Sort is
        // not stable, so events at equal times may come out in either order.
        Array.Sort(_events, static (a, b) => a.Time.CompareTo(b.Time));
        // An event exactly at the clip's end is accepted. Negative and non-finite times were
        // already refused by the AnimationEvent constructor.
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

    /// <summary>
    /// Indexes follow the order the curves were given in, while event indexes follow the sorted
    /// time order.
    /// </summary>
    internal BoneCurve Curve(int index) => _curves[index];
    internal AnimationEvent Event(int index) => _events[index];
    internal int EventCount => _events.Length;

    /// <summary>Seconds into the clip at <paramref name="normalizedTime"/> passes: a looping clip wraps, any other holds its last pose.</summary>
    public float TimeAt(float normalizedTime)
    {
        // NaN and the infinities have no place within a pass, so they give the clip's start.
        if (!float.IsFinite(normalizedTime)) return 0f;
        if (!Loop) return Math.Clamp(normalizedTime, 0f, 1f) * Length;
        // Floor rounds down for negative input too, so the fraction runs forward: with a length of
        // 2, 1.25 passes give 0.5 s and -0.25 passes give 1.5 s. Exactly 1 wraps to 0, where a
        // clip that does not loop returns its full length.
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
    /// <summary>
    /// Json.Object refuses any member not listed, so a new member has to be added here as well as
    /// read in ReadCurve.
    /// </summary>
    private static readonly string[] s_curveKeys = ["bone", "times", "rotations", "positions"];
    private static readonly string[] s_eventKeys = ["time", "function", "int", "float", "string"];

    /// <summary>Reads the stored JSON form; bad content raises <see cref="InvalidDataException"/> naming the curve (the asset decoder adds the file).</summary>
    public static AnimationClip Parse(string path, ReadOnlySpan<byte> json)
    {
        string name = Assets.AssetDecoder.AssetName(path);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The elements read below are views into this document and die with it; the names and
            // numbers are copied out before it is disposed.
            using var doc = JsonDocument.ParseValue(ref reader);
            JsonElement root = Json.Object(doc.RootElement, "the clip", s_rootKeys);
            float rate = root.TryGetProperty("frameRate", out var fr) ? Json.Number(fr, "\"frameRate\"") : DefaultFrameRate;
            float length = Json.Number(Json.Required(root, "length", "the clip"), "\"length\"");
            // A missing "loop" means false, but one that is present and not a boolean is refused.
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
            // InvalidDataException from the helpers is not in the filter and passes through as it
            // is. This wraps JSON syntax errors and the refusals of the constructors, keeping the
            // cause as inner exception.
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
        // Four numbers per key, so 3 times need 12; key 2 then reads items 8 to 11 as x, y, z, w.
        if (r.Length != times.Length * 4) throw new InvalidDataException($"{where}: {times.Length} times need {times.Length * 4} rotation numbers, not {r.Length}");
        var rotations = new Quaternion[times.Length];
        for (int i = 0; i < rotations.Length; i++) rotations[i] = new Quaternion(r[i * 4], r[i * 4 + 1], r[i * 4 + 2], r[i * 4 + 3]);
        // Stays null when the curve has no "positions", which tells BoneCurve that only rotations
        // are keyed.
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
        // The sum evaluates all three lookups, so i, f and s are all set; an absent member leaves
        // its element with the kind Undefined, which the branches below test. A member given as
        // null still counts as present.
        int given = (e.TryGetProperty("int", out var i) ? 1 : 0) + (e.TryGetProperty("float", out var f) ? 1 : 0) + (e.TryGetProperty("string", out var s) ? 1 : 0);
        if (given > 1) throw new InvalidDataException($"{where} carries more than one of \"int\", \"float\" and \"string\"");
        if (i.ValueKind != JsonValueKind.Undefined)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 1.5 or a value outside the int range.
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
        // GetArrayLength throws on a non-array, so such an element gets length 0 here and is
        // refused with a named message by Json.Array below.
        var result = new float[e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0];
        int n = 0;
        foreach (JsonElement x in Json.Array(e, what))
        {
            if (x.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{what}: item {n} is not a number");
            float v = x.GetSingle();
            // A number too large for a float, such as 1e39, is read as infinity rather than
            // failing, so it is caught here.
            if (!float.IsFinite(v)) throw new InvalidDataException($"{what}: item {n} is not a finite number");
            result[n++] = v;
        }
        return result;
    }
}

/// <summary>Reading helpers of the animation formats: each refusal names the member and what is wrong.</summary>
internal static class Json
{
    /// <summary>
    /// Member names are compared exactly, including case, so a misspelt optional member is reported
    /// instead of silently ignored. System.Array is qualified because Array here means the method
    /// below.
    /// </summary>
    public static JsonElement Object(JsonElement e, string what, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} must be a JSON object");
        foreach (JsonProperty p in e.EnumerateObject())
            if (System.Array.IndexOf(keys, p.Name) < 0)
                throw new InvalidDataException($"{what} has the unknown member \"{p.Name}\" (known: {string.Join(", ", keys)})");
        return e;
    }

    /// <summary>
    /// Tests presence only: a member whose value is null passes, and is left to the typed reader to
    /// refuse.
    /// </summary>
    public static JsonElement Required(JsonElement e, string key, string what) =>
        e.TryGetProperty(key, out var v) ? v : throw new InvalidDataException($"{what} has no \"{key}\"");

    public static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"{what} must be an array");

    public static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new InvalidDataException($"{what} must be a non-empty text");

    /// <summary>
    /// The kind test comes first because GetSingle throws on other kinds; the finite test catches
    /// values that overflow a float.
    /// </summary>
    public static float Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new InvalidDataException($"{what} must be a finite number");

    public static bool Bool(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{what} must be true or false"),
    };
}
