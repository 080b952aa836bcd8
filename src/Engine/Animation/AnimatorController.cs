/*
 * Turns stored animator JSON into a checked controller and numbers the bones its clips animate.
 * Parse walks the JSON with the Read methods, which check shape and fill in defaults, then hands
 * the lists to the constructor, which checks names and blend parameters across layers. BindSlots
 * runs last and writes slot numbers, hint bases and mask tables into the state and layer objects
 * it was given, so building a controller changes them. ClipPaths is a separate, lenient scan of
 * the same JSON that builds no controller.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Layers of states and the parameters an <see cref="Animator"/> plays them with. Stored as JSON
/// (".controller"):
/// <code>
/// { "parameters": [ { "name": "duplicate", "type": "bool" }, { "name": "angle", "type": "float", "default": 0 } ],
///   "layers": [ { "name": "Base Layer", "weight": 1, "defaultState": "Y01", "ikPass": true,
///                 "states": [ { "name": "Y01", "clip": "players/clips/y01.anim", "loop": true },
///                             { "name": "Turn", "speed": 1.5, "blendTree": { "parameter": "angle",
///                               "motions": [ { "clip": "players/clips/turnl.anim", "threshold": -90 }, ... ] } } ] },
///               { "name": "UpperBody Layer", "weight": 1, "mask": [ "Bip001 L UpperArm", ... ], "states": [ { "name": "Empty" }, ... ] } ] }
/// </code>
/// "clip" is the asset path of the ".anim" played; loaded from a bundle, a clip it cannot find is an error.
/// A state's "length" (seconds) and "loop" default to its clip's (1 and false without one), and the length
/// stands for the length of any motion that has no clip; "speed" defaults to 1; a layer starts in
/// "defaultState" (default its first state). "mask" names the bones the layer may move (default all);
/// "ikPass" runs the animator's IK pass for the layer. A layer's "transitions"
/// (<c>[ { "from": "Small", "to": "Big", "trigger": "H2V", "duration": 0.2 } ]</c>, "from" left out for any
/// state, "duration" in seconds) move the layer when their trigger is set, and clear the trigger.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly AnimatorControllerLayer[] _layers;
    private readonly AnimatorControllerParameter[] _parameters;
    /// <summary>
    /// Maps a parameter's name hash to its index in _parameters. The constructor refuses a second
    /// entry with the same hash, so a hash stands for one parameter at most.
    /// </summary>
    private readonly Dictionary<int, int> _parameterByHash = new();

    public AnimatorController(string name, IEnumerable<AnimatorControllerLayer> layers, IEnumerable<AnimatorControllerParameter>? parameters = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(layers);
        // Copying fixes the set and order of layers against later changes to the caller's
        // sequence, but the layer objects themselves stay shared, and BindSlots writes to them.
        _layers = [.. layers];
        _parameters = parameters is null ? [] : [.. parameters];
        if (_layers.Length == 0) throw new ArgumentException($"controller '{name}' has no layers", nameof(layers));
        // The key is the hash, so two different names whose hashes collide are refused here just
        // like a repeated name.
        for (int i = 0; i < _parameters.Length; i++)
            if (!_parameterByHash.TryAdd(_parameters[i].NameHash, i))
                throw new ArgumentException($"controller '{name}': parameter '{_parameters[i].Name}' appears twice", nameof(parameters));
        // Names compare ordinally, so "Base" and "base" count as two layers.
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in _layers)
        {
            if (!layerNames.Add(layer.Name)) throw new ArgumentException($"controller '{name}': layer '{layer.Name}' appears twice", nameof(layers));
            foreach (var state in layer.States)
            {
                if (state.BlendTree is not { } tree) continue;
                // This lookup goes through _parameterByHash, so the parameter loop above has to
                // finish first. Both an unknown name (-1) and a parameter of another type are
                // refused, which means a tree in a finished controller has a float to blend on.
                int p = FindParameter(tree.ParameterHash);
                if (p < 0 || _parameters[p].Type != AnimatorControllerParameterType.Float)
                    throw new ArgumentException($"controller '{name}': state '{state.FullPath}' blends on '{tree.Parameter}', which is not a float parameter", nameof(parameters));
            }
        }
        // Comes after the checks, so a controller refused above has not written any slots into its
        // states or layers.
        BindSlots();
    }

    /// <summary>
    /// Every bone any clip of the controller animates, each once, in first-use order: an animator binds
    /// these names to its own bones once and plays every state through the slot numbers.
    /// </summary>
    public IReadOnlyList<string> BoneNames => _boneNames;

    /// <summary>Per bone slot: does any clip key its position.</summary>
    internal bool[] SlotHasPosition = [];

    /// <summary>Curves of all the distinct clips: the size of an animator's key-search hints.</summary>
    internal int CurveCount;

    /// <summary>
    /// A bone's index in this list is its slot number. Names are only appended, during BindSlots,
    /// so slots run from 0 without gaps and a number once given out stays valid.
    /// </summary>
    private readonly List<string> _boneNames = [];

    /// <summary>The clips of every state and blend-tree motion, each once.</summary>
    public IEnumerable<AnimationClip> Clips
    {
        // The walk is lazy and starts afresh, with a new set, on each enumeration. Clips are told
        // apart by reference, so two separately loaded objects with the same content both come
        // out.
        get
        {
            var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
            foreach (var layer in _layers)
                foreach (var state in layer.States)
                {
                    // The state's own clip comes before those of its blend tree, the same order in
                    // which BindSlots visits them. States without a resolved clip add nothing.
                    if (state.Motion is { } m && seen.Add(m)) yield return m;
                    if (state.BlendTree is { } tree)
                        foreach (var motion in tree.Motions)
                            if (motion.Motion is { } mm && seen.Add(mm)) yield return mm;
                }
        }
    }

    /// <summary>
    /// Gives each distinct bone a slot and each distinct clip a range of hint positions. For
    /// example, if clip A has curves for Hips and Spine and clip B for Spine and Head, A gets slots
    /// [0, 1] with base 0, B gets [1, 2] with base 2, there are 3 bones, and CurveCount is 4.
    /// </summary>
    private void BindSlots()
    {
        // The reverse of _boneNames, from name to slot; the two must grow together, or names and
        // slot numbers would drift apart.
        var slotOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var hasPosition = new List<bool>();
        // A clip used by several states is bound once, and those states then share the same slot
        // array and hint base. Changing the array through one state would change it for the
        // others.
        var byClip = new Dictionary<AnimationClip, (int[] Slots, int HintBase)>(ReferenceEqualityComparer.Instance);
        // Indexes byClip directly, so SlotsOf must already have run for the same clip, or this
        // throws. A null clip gives 0, which is also the first clip's base, so the value means
        // something only where the slots are not null.
        int HintOf(AnimationClip? clip) => clip is null ? 0 : byClip[clip].HintBase;
        int[]? SlotsOf(AnimationClip? clip)
        {
            if (clip is null) return null;
            if (byClip.TryGetValue(clip, out var known)) return known.Slots;
            var slots = new int[clip.Curves.Count];
            // The base is the curve total before this clip is counted. Moving this below the
            // addition would shift the clip's range past its own curves and, for the last clip,
            // past the end of CurveCount.
            byClip[clip] = (slots, CurveCount);
            CurveCount += slots.Length;
            for (int i = 0; i < slots.Length; i++)
            {
                var curve = clip.Curve(i);
                if (!slotOf.TryGetValue(curve.Bone, out int slot))
                {
                    slotOf[curve.Bone] = slot = _boneNames.Count;
                    _boneNames.Add(curve.Bone);
                    hasPosition.Add(false);
                }
                // One curve with positions, in any clip, is enough to mark the bone; later curves
                // without positions do not clear the mark.
                if (curve.HasPositions) hasPosition[slot] = true;
                slots[i] = slot;
            }
            return slots;
        }
        foreach (var layer in _layers)
            foreach (var state in layer.States)
            {
                state.Slots = SlotsOf(state.Motion);
                state.HintBase = HintOf(state.Motion);
                if (state.BlendTree is { } tree)
                {
                    // Both arrays run parallel to tree.Motions. An entry in MotionSlots stays null
                    // for a motion that has no clip.
                    state.MotionSlots = new int[]?[tree.Motions.Count];
                    state.MotionHintBases = new int[tree.Motions.Count];
                    for (int i = 0; i < tree.Motions.Count; i++)
                    {
                        state.MotionSlots[i] = SlotsOf(tree.Motions[i].Motion);
                        state.MotionHintBases[i] = HintOf(tree.Motions[i].Motion);
                    }
                }
            }
        // Taken only after the walk over the states, because the list keeps growing while new
        // bones turn up.
        SlotHasPosition = [.. hasPosition];
        // Needs a second pass: a mask table has one entry per bone, and the number of bones is
        // known only once the clips of all layers are bound.
        foreach (var layer in _layers)
        {
            // A null mask leaves MaskSlots unset, meaning no restriction. An empty mask is not
            // null, so it yields a table of all false and the layer may move nothing.
            if (layer.Mask is not { } mask) continue;
            var allowed = new bool[_boneNames.Count];
            // Mask names that no clip animates have no slot and are skipped without an error. With
            // Hips, Spine and Head in slots 0 to 2, the mask [Head, Foot] becomes [false, false,
            // true].
            foreach (string bone in mask)
                if (slotOf.TryGetValue(bone, out int slot)) allowed[slot] = true;
            layer.MaskSlots = allowed;
        }
    }

    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    internal AnimatorControllerLayer Layer(int index) => _layers[index];

    /// <summary>Index of the parameter whose name hashes to <paramref name="hash"/>; -1 when none.</summary>
    public int FindParameter(int hash) => _parameterByHash.TryGetValue(hash, out int i) ? i : -1;

    // ---- the stored form ------------------------------------------------------------------------

    private static readonly string[] s_rootKeys = ["parameters", "layers"];
    /// <summary>
    /// The key lists hold the member names Object accepts for each kind of element. A new member
    /// must be added to its list as well as to the Read method, or content that uses it is refused
    /// as unknown.
    /// </summary>
    private static readonly string[] s_parameterKeys = ["name", "type", "default"];
    private static readonly string[] s_layerKeys = ["name", "weight", "defaultState", "states", "mask", "ikPass", "transitions"];
    private static readonly string[] s_transitionKeys = ["from", "to", "trigger", "duration"];
    private static readonly string[] s_stateKeys = ["name", "clip", "length", "speed", "loop", "blendTree"];
    private static readonly string[] s_treeKeys = ["parameter", "motions"];
    private static readonly string[] s_motionKeys = ["clip", "threshold", "length"];

    /// <summary>Reads the stored JSON form; bad content raises <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AnimatorController Parse(string name, ReadOnlySpan<byte> json) => Parse(name, json, null);

    /// <summary>
    /// Reads the stored JSON form; a state's or motion's "clip" is the asset path of an ".anim" that
    /// <paramref name="clips"/> gives (a clip it cannot give is an error). Without a resolver clips stay names.
    /// </summary>
    public static AnimatorController Parse(string name, ReadOnlySpan<byte> json, Func<string, AnimationClip?>? clips)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The document is disposed on return, so the Read methods copy out strings and
            // numbers; a JsonElement must not be kept in the result.
            using var doc = JsonDocument.ParseValue(ref reader);
            JsonElement root = Object(doc.RootElement, "the controller", s_rootKeys);
            var parameters = new List<AnimatorControllerParameter>();
            // Parameters may be left out, while a missing "layers" is an error.
            if (root.TryGetProperty("parameters", out var ps))
                foreach (JsonElement p in Array(ps, "\"parameters\""))
                    parameters.Add(ReadParameter(p));
            var layers = new List<AnimatorControllerLayer>();
            foreach (JsonElement l in Array(Required(root, "layers", "the controller"), "\"layers\""))
                layers.Add(ReadLayer(l, clips));
            // Built inside the try so that the ArgumentExceptions of the controller and layer
            // constructors also reach the caller as InvalidDataException.
            return new AnimatorController(name, layers, parameters);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // The message is passed on and the cause kept as inner exception.
            // InvalidDataExceptions thrown by the Read methods are not caught by the filter and
            // pass through unchanged.
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static AnimatorControllerParameter ReadParameter(JsonElement p)
    {
        Object(p, "a parameter", s_parameterKeys);
        string name = Text(Required(p, "name", "a parameter"), "parameter name");
        string type = Text(Required(p, "type", $"parameter '{name}'"), $"type of parameter '{name}'");
        var kind = type switch
        {
            "float" => AnimatorControllerParameterType.Float,
            "int" => AnimatorControllerParameterType.Int,
            "bool" => AnimatorControllerParameterType.Bool,
            "trigger" => AnimatorControllerParameterType.Trigger,
            _ => throw new InvalidDataException($"parameter '{name}': type \"{type}\" is none of float, int, bool, trigger"),
        };
        // Defaults of all types are held as one float: true becomes 1, false 0, and a missing
        // default 0.
        float value = 0f;
        if (p.TryGetProperty("default", out var d))
            value = d.ValueKind switch
            {
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                JsonValueKind.Number => d.GetSingle(),
                _ => throw new InvalidDataException($"parameter '{name}': \"default\" is neither a number nor a bool"),
            };
        return new AnimatorControllerParameter(name, kind, value);
    }

    /// <summary>
    /// Checks only the shape of the JSON. Whether the weight lies in 0..1, state names are unique,
    /// and the default state and transition ends exist is left to the AnimatorControllerLayer
    /// constructor.
    /// </summary>
    private static AnimatorControllerLayer ReadLayer(JsonElement l, Func<string, AnimationClip?>? clips)
    {
        Object(l, "a layer", s_layerKeys);
        string name = Text(Required(l, "name", "a layer"), "layer name");
        float weight = l.TryGetProperty("weight", out var w) ? Number(w, $"weight of layer '{name}'") : 1f;
        string? defaultState = l.TryGetProperty("defaultState", out var ds) ? Text(ds, $"default state of layer '{name}'") : null;
        var states = new List<AnimatorState>();
        foreach (JsonElement s in Array(Required(l, "states", $"layer '{name}'"), $"states of layer '{name}'"))
            states.Add(ReadState(s, name, clips));
        // Stays null when "mask" is absent, which must be kept apart from an empty list: null lets
        // the layer move all bones, an empty list none.
        List<string>? mask = null;
        if (l.TryGetProperty("mask", out var m))
        {
            mask = [];
            foreach (JsonElement bone in Array(m, $"mask of layer '{name}'"))
                mask.Add(Text(bone, $"a bone of the mask of layer '{name}'"));
        }
        bool ik = l.TryGetProperty("ikPass", out var ikp) && Bool(ikp, $"ikPass of layer '{name}'");
        // File order is kept, since transitions are tried in list order.
        var transitions = new List<AnimatorTransition>();
        if (l.TryGetProperty("transitions", out var ts))
            foreach (JsonElement t in Array(ts, $"transitions of layer '{name}'"))
            {
                Object(t, $"a transition of layer '{name}'", s_transitionKeys);
                // Read before the other members so that their error messages can name the
                // transition by its trigger.
                string trigger = Text(Required(t, "trigger", $"a transition of layer '{name}'"), "transition trigger");
                string to = Text(Required(t, "to", $"transition '{trigger}'"), $"target of transition '{trigger}'");
                // Null stands for any state; the layer constructor turns it into a FromIndex of
                // -1.
                string? from = t.TryGetProperty("from", out var f) ? Text(f, $"source of transition '{trigger}'") : null;
                float duration = t.TryGetProperty("duration", out var d) ? Number(d, $"duration of transition '{trigger}'") : 0f;
                transitions.Add(new AnimatorTransition(from, to, trigger, duration));
            }
        return new AnimatorControllerLayer(name, states, weight, defaultState, mask, ik, transitions);
    }

    /// <summary>The clip asset paths the stored form names (states and blend-tree motions), each once, for building bundles.</summary>
    public static IReadOnlyList<string> ClipPaths(ReadOnlySpan<byte> json)
    {
        // Sorted ordinally, so the result does not depend on the order of states in the JSON, and
        // a clip used twice appears once.
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        // There is no wrapping here: malformed JSON surfaces as a JsonException, not as the
        // InvalidDataException that Parse raises.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (!doc.RootElement.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array) return [.. paths];
        foreach (var layer in layers.EnumerateArray())
        {
            // Elements of the wrong shape are passed over in silence; reporting them is left to
            // Parse.
            if (layer.ValueKind != JsonValueKind.Object || !layer.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array) continue;
            foreach (var state in states.EnumerateArray())
            {
                if (state.ValueKind != JsonValueKind.Object) continue;
                if (state.TryGetProperty("clip", out var c) && c.ValueKind == JsonValueKind.String) paths.Add(c.GetString()!);
                if (state.TryGetProperty("blendTree", out var bt) && bt.ValueKind == JsonValueKind.Object
                    && bt.TryGetProperty("motions", out var ms) && ms.ValueKind == JsonValueKind.Array)
                    foreach (var m in ms.EnumerateArray())
                        if (m.ValueKind == JsonValueKind.Object && m.TryGetProperty("clip", out var mc) && mc.ValueKind == JsonValueKind.String)
                            paths.Add(mc.GetString()!);
            }
        }
        return [.. paths];
    }

    /// <summary>
    /// Without a resolver the motion is null and only the name survives. With one, a null answer is
    /// an error that names the state.
    /// </summary>
    private static AnimationClip? Resolve(string clip, Func<string, AnimationClip?>? clips, string where) =>
        clips is null ? null : clips(clip) ?? throw new InvalidDataException($"{where}: clip '{clip}' is not loaded");

    private static AnimatorState ReadState(JsonElement s, string layer, Func<string, AnimationClip?>? clips)
    {
        Object(s, $"a state of layer '{layer}'", s_stateKeys);
        string name = Text(Required(s, "name", $"a state of layer '{layer}'"), "state name");
        string where = $"state '{layer}.{name}'";
        string? clip = s.TryGetProperty("clip", out var c) ? Text(c, $"clip of {where}") : null;
        AnimationClip? motion = clip is null ? null : Resolve(clip, clips, where);
        // An explicit length wins, then the clip's, then 1. For a clip of 2.4 seconds, "length": 2
        // gives 2 and no "length" gives 2.4. When no resolver is passed the clip is unknown, so
        // the fallback is 1 even though a clip is named; "loop" below falls back to false in the
        // same way.
        float length = s.TryGetProperty("length", out var len) ? Number(len, $"length of {where}") : motion?.Length ?? 1f;
        float speed = s.TryGetProperty("speed", out var sp) ? Number(sp, $"speed of {where}") : 1f;
        bool loop = s.TryGetProperty("loop", out var lp) ? Bool(lp, $"loop of {where}") : motion?.Loop ?? false;
        BlendTree1D? tree = null;
        if (s.TryGetProperty("blendTree", out var bt))
        {
            Object(bt, $"the blend tree of {where}", s_treeKeys);
            string parameter = Text(Required(bt, "parameter", $"the blend tree of {where}"), $"blend parameter of {where}");
            var motions = new List<BlendTreeMotion>();
            foreach (JsonElement m in Array(Required(bt, "motions", $"the blend tree of {where}"), $"motions of {where}"))
            {
                Object(m, $"a motion of {where}", s_motionKeys);
                // Text refuses an empty string, so an empty mclip can only mean that the member is
                // absent, and the next line relies on that.
                string mclip = m.TryGetProperty("clip", out var mc) ? Text(mc, $"clip of a motion of {where}") : "";
                AnimationClip? mmotion = mclip.Length == 0 ? null : Resolve(mclip, clips, where);
                // The length falls back from the motion's own to its clip's and then to the
                // state's, so the state's length must be settled before the motions are read. In a
                // state of length 2, a motion with neither clip nor length gets 2.
                motions.Add(new BlendTreeMotion(
                    mclip,
                    Number(Required(m, "threshold", $"a motion of {where}"), $"threshold of a motion of {where}"),
                    m.TryGetProperty("length", out var ml) ? Number(ml, $"length of a motion of {where}") : mmotion?.Length ?? length) { Motion = mmotion });
            }
            tree = new BlendTree1D(parameter, motions);
        }
        return new AnimatorState(name, length, speed, loop, clip, tree, motion);
    }

    /// <summary>
    /// Checks the kind and the member names, and returns the element so a call can be used in
    /// place. Names match case-sensitively, so "Speed" is refused where "speed" is known; this
    /// turns a typing error into a message instead of a silent default.
    /// </summary>
    private static JsonElement Object(JsonElement e, string what, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} must be a JSON object");
        // System.Array is written out because plain Array means the helper method inside this
        // class.
        foreach (JsonProperty p in e.EnumerateObject())
            if (System.Array.IndexOf(keys, p.Name) < 0)
                throw new InvalidDataException($"{what} has the unknown member \"{p.Name}\" (known: {string.Join(", ", keys)})");
        return e;
    }

    /// <summary>
    /// The element must already be known to be an object, as TryGetProperty throws on other kinds.
    /// A member set to JSON null counts as present and is left to the type helper around the call.
    /// </summary>
    private static JsonElement Required(JsonElement e, string key, string what) =>
        e.TryGetProperty(key, out var v) ? v : throw new InvalidDataException($"{what} has no \"{key}\"");

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"{what} must be an array");

    /// <summary>
    /// The kind is tested first because GetString throws on numbers, bools and containers. An empty
    /// string is refused, but one of blanks passes.
    /// </summary>
    private static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : throw new InvalidDataException($"{what} must be a non-empty text");

    /// <summary>
    /// A number too large for a float, such as 1e50, is read as infinity, which is why the finite
    /// test is needed on top of the kind test.
    /// </summary>
    private static float Number(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new InvalidDataException($"{what} must be a finite number");

    /// <summary>
    /// Accepts only the JSON literals; 0, 1 and "true" in quotes are refused.
    /// </summary>
    private static bool Bool(JsonElement e, string what) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{what} must be true or false"),
    };
}
