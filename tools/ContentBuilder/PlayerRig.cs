/*
 * Turns one JSON player description into a dictionary of asset paths and bytes. Generate is the
 * way in: it parses the rig, runs Check and CheckLooks, builds the bone list once, and hands that
 * list to the writers of the clips, meshes and template. The writers index arrays and look up
 * joints without guarding, so both checks have to come first; bad input ends in a BuildException
 * that names the source. What ties the outputs together is the order of the bone list, which the
 * mesh weights, bind poses and the renderer's bone references all follow, and the lower-cased file
 * names, which the controller and templates spell again by hand. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Generates the player from a ".rig" description: the bone tree from the rig's proportions, a skinned
/// body of capsules (kit and skin parts), one clip per described clip (key poses as joint angles, baked
/// at 30 frames per second with eased steps between the poses), the animator controller over them, the
/// two animation tables, the player template with its effect nodes and look components, and the body
/// shapes "Thin", "Normal" and "Strong" on the same bones. The output depends on the description alone,
/// so two builds give the same bytes.
/// </summary>
public static class PlayerRig
{
    /// <summary>
    /// Turns frame numbers into seconds wherever a clip is baked: frame 15 is written as time 0.5,
    /// and a clip of 30 frames has length 1.
    /// </summary>
    public const float FrameRate = 30f;
    public const string BaseLayer = "Base Layer", UpperBodyLayer = "UpperBody Layer";
    /// <summary>
    /// The suffix names the twin that ControllerJson writes for each state and each blend
    /// parameter. Check refuses clip names that end in it, since a clip "Run_d" would take the name
    /// of the twin of "Run".
    /// </summary>
    public const string BaseIdle = "Y01", UpperBodyIdle = "Empty", DuplicateSuffix = "_d", DuplicateParameter = "duplicate";
    public const string ClipTablePath = "patch/config/animationclipconfig.json", BlendTreeTablePath = "patch/config/blendtreeconfig.json";

    /// <summary>
    /// Upper bound for a clip's frame count, 100 seconds at 30 frames per second. Each curve gets
    /// one sample per frame, so this also bounds the size of a clip file.
    /// </summary>
    private const int MaxFrames = 3000;

    /// <summary>
    /// A length left out of the JSON takes the default given here. The lengths are added up along
    /// the bone chains, so changing one moves everything beyond it: a longer shin raises the whole
    /// body, because the root stands at thigh + shin + ankle.
    /// </summary>
    public sealed record Proportions(
        float Pelvis = 0.1f, float Spine = 0.2f, float Chest = 0.22f, float Neck = 0.08f, float Head = 0.22f,
        float Shoulder = 0.19f, float UpperArm = 0.29f, float Forearm = 0.26f, float Hand = 0.09f,
        float Hip = 0.1f, float Thigh = 0.44f, float Shin = 0.43f, float Ankle = 0.07f, float Toe = 0.17f);

    /// <summary>
    /// A joint missing from Pose, or a null Pose or Hips, means that this key says nothing about
    /// it, not that it is zero. Interpolate then eases straight across to the next key that does.
    /// Hips is an offset from the root's rest position, not a position.
    /// </summary>
    public sealed record Key(int Frame, Dictionary<string, float[]>? Pose, float[]? Hips);
    public sealed record BallKey(int Frame, float X, float Y, float Z);

    /// <summary>
    /// Frames is the number of the last frame, so a clip has Frames + 1 samples. A Layer of null
    /// counts as the base layer. Touch and transition frames left out are 0 and only reach the clip
    /// table; they do not change the baked curves.
    /// </summary>
    public sealed record Clip(string Name, int Frames, bool Loop, string? Layer, Key[] Keys,
        int FirstTouch, int LastTouch, int Transition, float[][]? Ball)
    {
        /// <summary>The ball keys: [frame, x, y, z] each.</summary>
        public BallKey[]? BallKeys => Ball?.Select(b => new BallKey((int)b[0], b[1], b[2], b[3])).ToArray();
    }

    /// <summary>
    /// Clip is matched with letter case against the base-layer clip names, although the file
    /// written for that clip is lower-cased.
    /// </summary>
    public sealed record Motion(string Clip, float Threshold);
    public sealed record Tree(string State, string Parameter, Motion[] Motions);
    public sealed record Colours(string Shirt = "#1f5fbf", string Shorts = "#f2f2f2", string Skin = "#d9a27a", string Socks = "#1f5fbf", string Boots = "#222222", string Hair = "#3a2a1a");
    /// <summary>
    /// Without a "seed" the value is 0, which is as repeatable as any other. Proportions and
    /// colours may be missing as a whole, in which case Generate takes a record made of the
    /// defaults.
    /// </summary>
    public sealed record Rig(int Seed, Proportions? Proportions, Colours? Colours, Clip[] Clips, Tree[]? BlendTrees);

    /// <summary>
    /// Lets hand-written rigs use any letter case for property names, carry comments and leave
    /// trailing commas. Joint names are dictionary keys, not properties, so they still have to
    /// match exactly.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>One bone of the tree: its name, parent and place relative to the parent in the rest pose.</summary>
    private sealed record Bone(string Name, int Parent, Vector3 Local)
    {
        /// <summary>
        /// Both fields are filled by the last loop of BuildBones and are not usable before it.
        /// World is the rest position from the template's origin, and Path is the chain of names
        /// from the root bone, the form in which the template refers to bones.
        /// </summary>
        public Vector3 World;
        public string Path = "";
    }

    /// <summary>Pose joints of the descriptions and the bones they turn.</summary>
    private static readonly Dictionary<string, string> s_joints = new(StringComparer.Ordinal)
    {
        ["pelvis"] = "Bip001 Pelvis", ["spine"] = "Bip001 Spine", ["chest"] = "Bip001 Spine1", ["neck"] = "Bip001 Neck", ["head"] = "Bip001 Head",
        ["lArm"] = "Bip001 L UpperArm", ["lElbow"] = "Bip001 L Forearm", ["lHand"] = "Bip001 L Hand",
        ["rArm"] = "Bip001 R UpperArm", ["rElbow"] = "Bip001 R Forearm", ["rHand"] = "Bip001 R Hand",
        ["lThigh"] = "Bip001 L Thigh", ["lKnee"] = "Bip001 L Calf", ["lFoot"] = "Bip001 L Foot",
        ["rThigh"] = "Bip001 R Thigh", ["rKnee"] = "Bip001 R Calf", ["rFoot"] = "Bip001 R Foot",
    };

    /// <summary>The joints an upper-body clip may key: the layer's mask.</summary>
    private static readonly string[] s_upperBodyJoints = ["spine", "chest", "neck", "head", "lArm", "lElbow", "lHand", "rArm", "rElbow", "rHand"];

    /// <param name="folder">Asset folder of the player's assets ("players/").</param>
    /// <returns>Asset path to bytes; the two tables go under "patch/config/".</returns>
    public static Dictionary<string, byte[]> Generate(string source, byte[] json, string folder)
    {
        Rig rig;
        try
        {
            // Deserialize gives null for the JSON literal null, which is valid JSON and so raises
            // no JsonException; it is turned into a build error here.
            rig = JsonSerializer.Deserialize<Rig>(json, s_options) ?? throw new BuildException($"{source}: empty rig");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
        // Has to run before any writer: ClipJson reads keys[^1] and three numbers per joint, and
        // looks joints up in s_joints, all without testing them again.
        Check(source, rig);
        var p = rig.Proportions ?? new Proportions();
        var colours = rig.Colours ?? new Colours();
        CheckLooks(source, p, colours);
        List<Bone> bones = BuildBones(p);
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Paths are joined by plain concatenation, so the folder has to end in "/".
        string clips = folder + "clips/";
        // File names are lower-cased. Check refuses two clips whose names differ only in case,
        // because the second would silently replace the first in the dictionary.
        foreach (Clip clip in rig.Clips)
            result[clips + clip.Name.ToLowerInvariant() + ".anim"] = ClipJson(clip, bones, p);
        // Uses the default girth of 1, so these bytes equal those of the "Normal" body written
        // further down: same bones, seed and colours.
        result[folder + "player.mesh"] = MeshJson(bones, p, colours, rig.Seed);
        // Receives the clip folder because the controller names each clip by the very path used as
        // its key above.
        result[folder + "player.controller"] = ControllerJson(rig, clips);
        result[folder + "player.prefab"] = TemplateJson(bones, folder);
        foreach (var (name, mesh) in FxMeshes())
            result[folder + "fx/" + name + ".mesh"] = mesh;
        // The names become the .mat files that WriteFx asks for by literal name. Renaming an entry
        // means changing the matching Shape call as well.
        foreach (var (name, colour) in s_fxColours)
            result[folder + "fx/" + name + ".mat"] = Encoding.UTF8.GetBytes(
                "{\"shader\":\"Unlit/Color\",\"properties\":{\"_Color\":\"" + colour + "\"}}");
        // The body shapes: the same bones and weights as the player's own body, another girth.
        foreach (var (shape, girth) in Bodies)
        {
            // The shape name appears in lower case in both folder and file: "Thin" gives
            // "patch/models/body/prefabs/thin/thin.mesh" and "thin_lod1.prefab" beside it. Unlike
            // the other assets, these do not go under the caller's folder.
            string dir = BodyFolder + shape.ToLowerInvariant() + "/";
            result[dir + shape.ToLowerInvariant() + ".mesh"] = MeshJson(bones, p, colours, rig.Seed, girth);
            result[dir + shape.ToLowerInvariant() + "_lod1.prefab"] = BodyTemplateJson(shape, dir + shape.ToLowerInvariant() + ".mesh");
        }
        result[ClipTablePath] = ClipTableJson(rig);
        result[BlendTreeTablePath] = BlendTreeTableJson(rig);
        return result;
    }

    // ---- checks ---------------------------------------------------------------------------------

    private static void CheckLooks(string source, Proportions p, Colours colours)
    {
        // IsFinite is tested on its own because comparisons with NaN are false, so NaN would pass
        // both range tests. Zero is allowed: the capsule for such a part then collapses towards a
        // ball, which MeshBuilder can build.
        foreach (var (name, length) in new[] { ("pelvis", p.Pelvis), ("spine", p.Spine), ("chest", p.Chest), ("neck", p.Neck), ("head", p.Head),
                     ("shoulder", p.Shoulder), ("upperArm", p.UpperArm), ("forearm", p.Forearm), ("hand", p.Hand), ("hip", p.Hip),
                     ("thigh", p.Thigh), ("shin", p.Shin), ("ankle", p.Ankle), ("toe", p.Toe) })
            if (!float.IsFinite(length) || length < 0 || length > 10)
                throw new BuildException($"{source}: proportion \"{name}\" must be a length of 0..10, not {length}");
        foreach (var (name, hex) in new[] { ("shirt", colours.Shirt), ("shorts", colours.Shorts), ("skin", colours.Skin), ("socks", colours.Socks),
                     ("boots", colours.Boots), ("hair", colours.Hair) })
        {
            // The parsed colour is thrown away; the call is made only for its FormatException, so
            // that the message can name the source and the colour. MeshJson parses the same
            // strings again without a catch.
            try
            {
                // An explicit null in the JSON overrides the record's default, so it is replaced
                // by empty text to give the parser a string.
                Engine.Assets.AssetDecoder.ParseColour(hex ?? "");
            }
            catch (FormatException e)
            {
                throw new BuildException($"{source}: colour \"{name}\": {e.Message}");
            }
        }
    }

    private static void Check(string source, Rig rig)
    {
        if (rig.Clips is not { Length: > 0 }) throw new BuildException($"{source}: a rig needs clips");
        if (Array.IndexOf(rig.Clips, null) is int nullClip and >= 0) throw new BuildException($"{source}: clip {nullClip} is null, not an object");
        // Names are gathered per layer. The set of base states is used again after the loop, to
        // find the idle clip and to keep blend trees from taking a clip's name.
        var states = new HashSet<string>(StringComparer.Ordinal);
        var upper = new HashSet<string>(StringComparer.Ordinal);
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (Clip c in rig.Clips)
        {
            string where = $"{source}: clip '{c.Name}'";
            if (string.IsNullOrEmpty(c.Name) || c.Name.Contains('/') || c.Name.EndsWith(DuplicateSuffix, StringComparison.Ordinal))
                throw new BuildException($"{source}: a clip needs a name without '/' that does not end in \"{DuplicateSuffix}\"");
            // Stricter than uniqueness of states: names are compared in lower case and across both
            // layers, since all clips share one folder. A base "Wave" and an upper "wave" would
            // both become "wave.anim".
            if (!files.Add(c.Name.ToLowerInvariant())) throw new BuildException($"{where}: another clip has that name (letter case aside)");
            bool isUpper = c.Layer == "upper";
            if (c.Layer is not (null or "base" or "upper")) throw new BuildException($"{where}: layer must be \"base\" or \"upper\"");
            // Add also records the name in its layer's set, so this line is needed for the idle
            // and blend tree checks below, not only for its own error.
            if (!(isUpper ? upper : states).Add(c.Name)) throw new BuildException($"{where}: the state appears twice");
            if (isUpper && c.Name == UpperBodyIdle) throw new BuildException($"{where}: \"{UpperBodyIdle}\" is the upper-body layer's own empty state");
            if (c.Frames <= 0 || c.Frames > MaxFrames) throw new BuildException($"{where}: frames must lie in 1..{MaxFrames}, not {c.Frames}");
            // A last touch of 0 is exempt from the order test. First 12 with last 0 passes, first
            // 12 with last 8 fails, and both may be equal.
            if (c.FirstTouch < 0 || c.LastTouch < 0 || c.FirstTouch > c.Frames || c.LastTouch > c.Frames || (c.LastTouch > 0 && c.LastTouch < c.FirstTouch))
                throw new BuildException($"{where}: touch frames must lie in 0..{c.Frames}, the last not before the first");
            if (c.Transition < 0 || c.Transition > c.Frames) throw new BuildException($"{where}: transition frames must lie in 0..{c.Frames}");
            if (c.Keys is not { Length: > 0 }) throw new BuildException($"{where}: needs at least one key pose");
            if (Array.IndexOf(c.Keys, null) is int nullKey and >= 0) throw new BuildException($"{where}: key {nullKey} is null, not an object");
            for (int i = 0; i < c.Keys.Length; i++)
            {
                Key k = c.Keys[i];
                // Frames must ascend strictly. Interpolate divides by the distance between two
                // keys, so two keys on one frame would divide by zero. The first key need not lie
                // on frame 0.
                if (k.Frame < 0 || k.Frame > c.Frames || (i > 0 && k.Frame <= c.Keys[i - 1].Frame))
                    throw new BuildException($"{where}: key frames must ascend within 0..{c.Frames} (key {i} at {k.Frame})");
                foreach (var (joint, angles) in k.Pose ?? [])
                {
                    // The lookup is case-sensitive, so "lArm" is known and "larm" is not.
                    if (!s_joints.ContainsKey(joint)) throw new BuildException($"{where}: unknown joint '{joint}' (known: {string.Join(", ", s_joints.Keys)})");
                    // The layer's mask holds only the upper-body joints, so a keyed leg or pelvis
                    // is reported here rather than left out of the baked clip without a word.
                    if (isUpper && Array.IndexOf(s_upperBodyJoints, joint) < 0) throw new BuildException($"{where}: the upper-body layer does not move '{joint}'");
                    if (angles is not { Length: 3 } || !angles.All(float.IsFinite)) throw new BuildException($"{where}: joint '{joint}' needs three finite angles");
                }
                if (k.Hips is not null && (k.Hips.Length != 3 || !k.Hips.All(float.IsFinite))) throw new BuildException($"{where}: \"hips\" needs three finite numbers");
            }
            // Must come before BallKeys is read, which takes four elements from every entry and
            // cuts the first to an int. The length is tested first, so b[0] is only touched on an
            // entry that has it; 7.5 is refused as a frame.
            if (c.Ball is not null && c.Ball.Any(b => b is not { Length: 4 } || !b.All(float.IsFinite) || b[0] != MathF.Floor(b[0])))
                throw new BuildException($"{where}: each ball key is [frame, x, y, z] with a whole frame");
            // BallKeys builds a new array at each read, so it is taken once here and indexed
            // through the local.
            if (c.BallKeys is { } ball)
                for (int i = 0; i < ball.Length; i++)
                    if (ball[i].Frame < 0 || ball[i].Frame > c.Frames || (i > 0 && ball[i].Frame <= ball[i - 1].Frame))
                        throw new BuildException($"{where}: ball frames must ascend within 0..{c.Frames}");
        }
        // The controller makes this state the base layer's default, so a rig without such a clip
        // would name a default state that does not exist. An upper-layer clip of that name does
        // not count.
        if (!states.Contains(BaseIdle)) throw new BuildException($"{source}: the base layer needs the idle clip \"{BaseIdle}\"");
        foreach (Tree t in rig.BlendTrees ?? [])
        {
            if (t is null) throw new BuildException($"{source}: a blend tree is null, not an object");
            string where = $"{source}: blend tree '{t.State}'";
            // Adding to the base-layer set compares the tree with the clips and with the trees
            // before it, since all of them become states of the same layer.
            if (string.IsNullOrEmpty(t.State) || !states.Add(t.State)) throw new BuildException($"{where}: needs a state name no clip or other tree has");
            // The excluded name is already taken by the bool parameter that ControllerJson
            // declares first.
            if (string.IsNullOrEmpty(t.Parameter) || t.Parameter == DuplicateParameter) throw new BuildException($"{where}: needs a float parameter other than \"{DuplicateParameter}\"");
            if (t.Motions is not { Length: > 0 }) throw new BuildException($"{where}: needs motions");
            if (Array.IndexOf(t.Motions, null) is int nullMotion and >= 0) throw new BuildException($"{where}: motion {nullMotion} is null, not an object");
            for (int i = 0; i < t.Motions.Length; i++)
            {
                if (!rig.Clips.Any(c => c.Name == t.Motions[i].Clip && c.Layer != "upper")) throw new BuildException($"{where}: motion clip '{t.Motions[i].Clip}' is no base-layer clip");
                // The thresholds must ascend strictly, so no two motions of a tree share one: 0,
                // 1, 2 passes and 0, 1, 1 does not. Negative values are fine.
                if (!float.IsFinite(t.Motions[i].Threshold) || (i > 0 && t.Motions[i].Threshold <= t.Motions[i - 1].Threshold))
                    throw new BuildException($"{where}: thresholds must ascend");
            }
        }
    }

    // ---- bones ----------------------------------------------------------------------------------

    private static List<Bone> BuildBones(Proportions p)
    {
        var bones = new List<Bone>();
        // Returns the new bone's index for use as a parent. A child can therefore only be added
        // after its parent, and the loop at the end relies on that.
        int Add(string name, int parent, float x, float y, float z)
        {
            bones.Add(new Bone(name, parent, new Vector3(x, y, z)));
            return bones.Count - 1;
        }
        // The root stands at hip height so that the feet come out at ankle height. With the
        // defaults it is 0.44 + 0.43 + 0.07 = 0.94, and a foot lies at 0.94 - 0.44 - 0.43 = 0.07.
        float legs = p.Thigh + p.Shin + p.Ankle;
        // Must stay the first bone added: TemplateJson starts the node tree at index 0 and takes
        // bones[0] as the renderer's root bone.
        int root = Add("Bip001", -1, 0f, legs, 0f);
        int pelvis = Add("Bip001 Pelvis", root, 0f, 0f, 0f);
        int spine = Add("Bip001 Spine", pelvis, 0f, p.Pelvis, 0f);
        int chest = Add("Bip001 Spine1", spine, 0f, p.Spine, 0f);
        int neck = Add("Bip001 Neck", chest, 0f, p.Chest, 0f);
        Add("Bip001 Head", neck, 0f, p.Neck, 0f);
        // Left is negative x. The order of these Add calls fixes the bone indices stored in every
        // mesh, so a bone inserted here shifts the ones after it; the meshes and the template have
        // to be generated together.
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            int clavicle = Add($"Bip001 {side} Clavicle", chest, sign * 0.03f, p.Chest * 0.85f, 0f);
            // Takes off the 0.03 that the clavicle already stands out, so the arm joint ends up
            // exactly Shoulder from the middle, 0.19 with the defaults. The arms hang straight
            // down from there in the rest pose.
            int upper = Add($"Bip001 {side} UpperArm", clavicle, sign * (p.Shoulder - 0.03f), 0f, 0f);
            int fore = Add($"Bip001 {side} Forearm", upper, 0f, -p.UpperArm, 0f);
            Add($"Bip001 {side} Hand", fore, 0f, -p.Forearm, 0f);
        }
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            int thigh = Add($"Bip001 {side} Thigh", pelvis, sign * p.Hip, 0f, 0f);
            int calf = Add($"Bip001 {side} Calf", thigh, 0f, -p.Thigh, 0f);
            Add($"Bip001 {side} Foot", calf, 0f, -p.Shin, 0f);
        }
        // One pass is enough because parents come before their children. No bone is turned at
        // rest, so a world position is just the sum of the local offsets: the neck lies at 0.94 +
        // 0.1 + 0.2 + 0.22 = 1.46.
        foreach (Bone b in bones)
        {
            b.World = b.Parent < 0 ? b.Local : bones[b.Parent].World + b.Local;
            b.Path = b.Parent < 0 ? b.Name : bones[b.Parent].Path + "/" + b.Name;
        }
        return bones;
    }

    /// <summary>
    /// Gives -1 for an unknown name. The callers pass names spelled out in code, so renaming a bone
    /// in BuildBones means changing them, s_joints and HumanParts too.
    /// </summary>
    private static int IndexOf(List<Bone> bones, string name) => bones.FindIndex(b => b.Name == name);

    // ---- clips ----------------------------------------------------------------------------------

    private static byte[] ClipJson(Clip clip, List<Bone> bones, Proportions p)
    {
        bool upper = clip.Layer == "upper";
        // A base clip keys every joint, so its pose never depends on what played before; an upper-body
        // clip keys only the joints it moves, so the layer leaves the rest to the base layer.
        string[] joints = upper
            ? [.. s_upperBodyJoints.Where(j => clip.Keys.Any(k => k.Pose?.ContainsKey(j) == true))]
            : [.. s_joints.Keys];
        // Kept apart from clip.Keys because a loop may gain a closing key below, and the clip
        // itself stays unchanged.
        Key[] keys = clip.Keys;
        // Closes a loop by repeating the first key on the last frame, so the end eases back into
        // the start. With 30 frames and keys at 0 and 15, a copy of key 0 is added at 30. A rig
        // that already keys the last frame keeps its own pose there.
        if (clip.Loop && keys[^1].Frame < clip.Frames) keys = [.. keys, keys[0] with { Frame = clip.Frames }];
        // Both ends are sampled: 30 frames give 31 samples at times 0 to 1 second.
        int n = clip.Frames + 1;
        using var ms = new MemoryStream();
        // The writer is closed at the end of this block, which flushes its buffer into the stream.
        // Reading the stream inside the block would cut the JSON short; the other writers here
        // keep the same nesting.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frameRate", FrameRate);
            w.WriteNumber("length", Round(clip.Frames / FrameRate));
            w.WriteBoolean("loop", clip.Loop);
            w.WriteStartArray("curves");
            foreach (string joint in joints)
            {
                w.WriteStartObject();
                w.WriteString("bone", s_joints[joint]);
                WriteTimes(w, n);
                w.WriteStartArray("rotations");
                for (int f = 0; f < n; f++)
                {
                    // The angles are eased one by one and only then turned into a quaternion. A
                    // joint keyed from 0 to 360 thus makes a full turn, where blending quaternions
                    // would see two equal poses. A joint that no key names gets zero angles, the
                    // rest pose.
                    Vector3 e = Interpolate(keys, f, k => k.Pose is { } pose && pose.TryGetValue(joint, out var a) ? new Vector3(a[0], a[1], a[2]) : (Vector3?)null);
                    Quaternion q = Quaternion.Euler(e);
                    WriteNumbers(w, q.x, q.y, q.z, q.w);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // The root gets a curve only if some key has "hips", with unturned rotations
            // throughout. The keyed offset is added to the root's rest position, so hips of [0,
            // -0.1, 0] with default proportions put the root at 0.84.
            if (clip.Keys.Any(k => k.Hips is not null))
            {
                Vector3 rest = bones[IndexOf(bones, "Bip001")].Local;
                w.WriteStartObject();
                w.WriteString("bone", "Bip001");
                WriteTimes(w, n);
                w.WriteStartArray("rotations");
                for (int f = 0; f < n; f++) WriteNumbers(w, 0f, 0f, 0f, 1f);
                w.WriteEndArray();
                w.WriteStartArray("positions");
                for (int f = 0; f < n; f++)
                {
                    Vector3 o = rest + Interpolate(keys, f, k => k.Hips is { } h ? new Vector3(h[0], h[1], h[2]) : (Vector3?)null);
                    WriteNumbers(w, o.x, o.y, o.z);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // An absent or empty list writes no ball curve at all. The loop's closing key is not
            // applied to the ball: after its last key it stays where that key put it.
            if (clip.BallKeys is { Length: > 0 } ball)
            {
                w.WriteStartObject();
                w.WriteString("bone", "Bone_ball");
                WriteTimes(w, n);
                w.WriteStartArray("rotations");
                for (int f = 0; f < n; f++)
                {
                    // The ball rolls as it moves forward: a turn about the side axis by its travel over its radius.
                    float z = BallAt(ball, f).Z;
                    // The angle follows from the ball's z itself, not from the distance since the
                    // first key, and sideways travel adds nothing. At z = 0.35 the turn is 0.35 /
                    // 0.11 = 3.18 radians, about 182 degrees. The 0.11 is also the height at which
                    // BallRest places the ball.
                    Quaternion q = Quaternion.AngleAxis(z / 0.11f * Mathf.Rad2Deg, Vector3.right);
                    WriteNumbers(w, q.x, q.y, q.z, q.w);
                }
                w.WriteEndArray();
                w.WriteStartArray("positions");
                for (int f = 0; f < n; f++)
                {
                    BallKey b = BallAt(ball, f);
                    WriteNumbers(w, b.X, b.Y, b.Z);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The value at a frame, eased between the keys that give one (0 where none does; held past the last).</summary>
    private static Vector3 Interpolate(Key[] keys, int frame, Func<Key, Vector3?> value)
    {
        // Ends up with the last key at or before the frame and the first one after it, counting
        // only keys that give a value. The scan can stop at the first later key because the keys
        // ascend.
        Key? before = null, after = null;
        Vector3 a = default, b = default;
        foreach (Key k in keys)
        {
            if (value(k) is not { } v) continue;
            if (k.Frame <= frame) { before = k; a = v; }
            else { after = k; b = v; break; }
        }
        // Before the first key with a value, that key's value already holds, so a joint first
        // keyed at frame 10 has the same angles from 0 to 10.
        if (before is null) return after is null ? default : b;
        if (after is null) return a;
        // The divisor is at least 1, since frames are whole numbers that strictly ascend. The
        // curve then starts and ends each step at rest: from 0 at frame 10 to 90 at frame 20,
        // frame 12 gives t = 0.2, eased to 0.104, so 9.36 and not 18.
        float t = (frame - before.Frame) / (float)(after.Frame - before.Frame);
        t = t * t * (3f - 2f * t);
        return Vector3.LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// Moves the ball in straight lines at even speed between keys, without the easing the joints
    /// get. Needs at least one key; outside the keyed range the nearest end key holds.
    /// </summary>
    private static BallKey BallAt(BallKey[] ball, int frame)
    {
        if (frame <= ball[0].Frame) return ball[0];
        for (int i = 1; i < ball.Length; i++)
        {
            // Skips to the first key at or after the frame, so the pair to blend is that key and
            // the one before it. With z 0.4 at frame 10 and 1.4 at frame 20, frame 15 gives 0.9.
            if (frame > ball[i].Frame) continue;
            BallKey a = ball[i - 1], b = ball[i];
            float t = (frame - a.Frame) / (float)(b.Frame - a.Frame);
            return new BallKey(frame, a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);
        }
        return ball[^1];
    }

    /// <summary>
    /// Each time is computed from its frame number, not by adding up steps, so rounding does not
    /// build up over a long clip: frame 1 is 0.033333 and frame 30 is exactly 1.
    /// </summary>
    private static void WriteTimes(Utf8JsonWriter w, int n)
    {
        w.WriteStartArray("times");
        for (int f = 0; f < n; f++) w.WriteNumberValue(Round(f / FrameRate));
        w.WriteEndArray();
    }

    private static void WriteNumbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        // Round also turns a negative zero into plain 0: -0.0000001 rounds to -0, which would
        // otherwise be written as "-0".
        foreach (float v in values) w.WriteNumberValue(Round(v));
    }

    /// <summary>Six decimals: far below what shows, and the same text on every machine.</summary>
    private static double Round(float v) => Math.Round((double)v, 6, MidpointRounding.ToEven) is var r && r == 0 ? 0 : r;

    // ---- controller and tables ------------------------------------------------------------------

    private static byte[] ControllerJson(Rig rig, string clips)
    {
        // Has to build the same string that Generate uses as the key for the clip's bytes: folder,
        // lower-cased name, ".anim".
        string Path(string clip) => clips + clip.ToLowerInvariant() + ".anim";
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("parameters");
            Parameter(w, DuplicateParameter, "bool");
            // Each tree's parameter is declared twice, plain and with the suffix, because the twin
            // state below reads its own copy.
            foreach (Tree t in rig.BlendTrees ?? [])
            {
                Parameter(w, t.Parameter, "float");
                Parameter(w, t.Parameter + DuplicateSuffix, "float");
            }
            w.WriteEndArray();
            w.WriteStartArray("layers");

            w.WriteStartObject();
            w.WriteString("name", BaseLayer);
            w.WriteString("defaultState", BaseIdle);
            // One IK pass: a second would run the behaviours' IK step twice a frame.
            w.WriteBoolean("ikPass", true);
            w.WriteStartArray("states");
            foreach (Clip c in rig.Clips.Where(c => c.Layer != "upper"))
                foreach (string suffix in new[] { "", DuplicateSuffix })
                {
                    w.WriteStartObject();
                    w.WriteString("name", c.Name + suffix);
                    w.WriteString("clip", Path(c.Name));
                    w.WriteEndObject();
                }
            // The twin of a tree differs in name and in the parameter it reads, so the two can
            // hold different blend values at once. A tree "Move" on "speed" gives "Move_d" on
            // "speed_d", with the same clips and thresholds.
            foreach (Tree t in rig.BlendTrees ?? [])
                foreach (string suffix in new[] { "", DuplicateSuffix })
                {
                    w.WriteStartObject();
                    w.WriteString("name", t.State + suffix);
                    // Written for every tree, whatever the loop flags of its clips say.
                    w.WriteBoolean("loop", true);
                    w.WriteStartObject("blendTree");
                    w.WriteString("parameter", t.Parameter + suffix);
                    w.WriteStartArray("motions");
                    foreach (Motion m in t.Motions)
                    {
                        w.WriteStartObject();
                        w.WriteString("clip", Path(m.Clip));
                        w.WriteNumber("threshold", m.Threshold);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject();
            w.WriteString("name", UpperBodyLayer);
            w.WriteNumber("weight", 1);
            w.WriteString("defaultState", UpperBodyIdle);
            // The mask lists all upper-body joints, even those no clip of this rig keys. Pelvis,
            // legs, clavicles and the root are not in it.
            w.WriteStartArray("mask");
            foreach (string j in s_upperBodyJoints) w.WriteStringValue(s_joints[j]);
            w.WriteEndArray();
            w.WriteStartArray("states");
            // These two states have no clip, so the layer's default state brings no motion of its
            // own and the upper body is left to the base layer.
            foreach (string suffix in new[] { "", DuplicateSuffix })
            {
                w.WriteStartObject();
                w.WriteString("name", UpperBodyIdle + suffix);
                w.WriteEndObject();
            }
            foreach (Clip c in rig.Clips.Where(c => c.Layer == "upper"))
                foreach (string suffix in new[] { "", DuplicateSuffix })
                {
                    w.WriteStartObject();
                    w.WriteString("name", c.Name + suffix);
                    w.WriteString("clip", Path(c.Name));
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void Parameter(Utf8JsonWriter w, string name, string type)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WriteEndObject();
    }

    /// <summary>
    /// Describes the clips to code that needs their timing. Only the plain states are listed, not
    /// their suffixed twins, and upper-body clips appear by name alone.
    /// </summary>
    private static byte[] ClipTableJson(Rig rig)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("baseLayerClips");
            foreach (Clip c in rig.Clips.Where(c => c.Layer != "upper"))
            {
                w.WriteStartObject();
                // The hash covers the layer prefix "Base Layer." together with the clip's name, so
                // renaming the layer constant changes every hash in the table.
                w.WriteNumber("nameHash", Animator.StringToHash(BaseLayer + ".", c.Name));
                w.WriteString("name", c.Name);
                w.WriteNumber("firstTouchBallFrame", c.FirstTouch);
                w.WriteNumber("lastTouchBallFrame", c.LastTouch);
                w.WriteNumber("totalFrame", c.Frames);
                w.WriteNumber("transitionFrameCount", c.Transition);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("upperBodyLayerClips");
            foreach (Clip c in rig.Clips.Where(c => c.Layer == "upper")) w.WriteStringValue(c.Name);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static byte[] BlendTreeTableJson(Rig rig)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bts");
            // The id is the tree's position in the rig, so inserting or reordering trees renumbers
            // the ones after it.
            int id = 0;
            foreach (Tree t in rig.BlendTrees ?? [])
            {
                w.WriteStartObject();
                w.WriteNumber("id", id++);
                w.WriteString("stateName", t.State);
                w.WriteString("parameterName", t.Parameter);
                w.WriteStartArray("clips");
                foreach (Motion m in t.Motions)
                {
                    w.WriteStartObject();
                    w.WriteString("clip", m.Clip);
                    w.WriteNumber("threshold", m.Threshold);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // ---- template -------------------------------------------------------------------------------

    /// <summary>Where the player's look code finds the shaders and the overlay it puts on at run time.</summary>
    public const string KitShaderPath = "Patch/shaders/PlayerKit", SkinShaderPath = "Patch/shaders/PlayerSkin",
        GhostShaderPath = "Patch/shaders/Afterimage", OverlayTemplatePath = "Prefabs/Match/UIPlayerDisplay";

    private static byte[] TemplateJson(List<Bone> bones, string folder)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", "Player");
            w.WriteStartArray("components");
            // Leaves two objects open, the component and its "fields", which is why each component
            // here ends in a pair of WriteEndObject calls. A missing one only shows as malformed
            // nesting later on.
            StartComponent(w, "Animator");
            AssetField(w, "Controller", folder + "player.controller");
            w.WriteStartObject("Humanoid");
            foreach (var (part, bone) in HumanParts) w.WriteString(part, bone);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            // The look and effects of the player; shaders and the overlay are found by path when first needed,
            // so the template loads without the look content.
            StartComponent(w, "PlayerReplacer");
            w.WriteString("kitShaderPath", KitShaderPath);
            w.WriteString("skinShaderPath", SkinShaderPath);
            w.WriteString("ghostShaderPath", GhostShaderPath);
            w.WriteString("overlayTemplate", OverlayTemplatePath);
            w.WriteEndObject();
            w.WriteEndObject();
            StartComponent(w, "GhostShadow");
            w.WriteNumber("duration", 2);
            w.WriteNumber("interval", 0.1);
            w.WriteNumber("Intension", 1);
            w.WriteNumber("totalTime", 3);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("children");
            Leaf(w, "Dummy_root", Vector3.zero);
            Leaf(w, "Bone_ball", BallRest);
            // Writes the whole skeleton as one nested node directly under the template's root,
            // which is what makes the paths stored in Bone.Path valid as references.
            WriteBone(w, bones, 0);
            w.WriteStartObject();
            w.WriteString("name", "body");
            w.WriteStartArray("components");
            StartComponent(w, "SkinnedMeshRenderer");
            AssetField(w, "SharedMesh", folder + "player.mesh");
            w.WriteStartArray("Bones");
            // Written in the order of the list. The mesh's weights and bind poses are numbers into
            // this array, so filtering or sorting it would tie vertices to the wrong bones.
            foreach (Bone b in bones)
            {
                w.WriteStartObject();
                w.WriteString("ref", b.Path);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            RefField(w, "RootBone", bones[0].Path);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            WriteFx(w, folder + "fx/");
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>A body shape's template: only its "body" with the shape's mesh, which the player model takes over.</summary>
    private static byte[] BodyTemplateJson(string shape, string mesh)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", shape);
            w.WriteStartArray("children");
            w.WriteStartObject();
            w.WriteString("name", "body");
            w.WriteStartArray("components");
            // Names no bones and no root bone, unlike the player's own body. The mesh's weights
            // are indices in the order of BuildBones, so whoever uses it has to supply the player
            // template's bones in that order.
            StartComponent(w, "SkinnedMeshRenderer");
            AssetField(w, "SharedMesh", mesh);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    // ---- effect nodes ---------------------------------------------------------------------------

    private static readonly (string Name, string Colour)[] s_fxColours =
    [
        ("choose", "#ffd21a"), ("position_blue", "#2f7bff"), ("position_red", "#ff3b3b"), ("mine", "#ffffff"),
        ("bus_lighting", "#38e8ff"), ("point_1", "#ff9a1f"), ("point_2", "#5cff6a"),
    ];

    /// <summary>The flat rings on the ground and the marker above the head that the effect nodes show.</summary>
    private static IEnumerable<(string Name, byte[] Mesh)> FxMeshes()
    {
        // Inner and outer radius of each ring. WriteFx asks for these meshes by name, so the names
        // have to match the ones it passes to Shape.
        yield return ("ring_large", RingJson(0.62f, 0.74f));
        yield return ("ring_small", RingJson(0.42f, 0.5f));
        yield return ("ring_wide", RingJson(0.85f, 0.98f));
        yield return ("marker", MarkerJson(0.12f));
    }

    private static byte[] RingJson(float inner, float outer, int sides = 32)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("vertices");
            // Each step adds an inner and then an outer vertex, so inner ones have even indices
            // and outer ones odd; the triangles below count on that.
            for (int i = 0; i < sides; i++)
            {
                float a = MathF.PI * 2f * i / sides;
                WriteNumbers(w, MathF.Sin(a) * inner, 0f, MathF.Cos(a) * inner);
                WriteNumbers(w, MathF.Sin(a) * outer, 0f, MathF.Cos(a) * outer);
            }
            w.WriteEndArray();
            w.WriteStartArray("normals");
            for (int i = 0; i < sides * 2; i++) WriteNumbers(w, 0f, 1f, 0f);
            w.WriteEndArray();
            w.WriteStartArray("triangles");
            for (int i = 0; i < sides; i++)
            {
                // The remainder joins the last segment to the first: with 32 sides, segment 31
                // uses 62 and 63 together with 0 and 1.
                int a = 2 * i, b = 2 * i + 1, c = 2 * ((i + 1) % sides), d = c + 1;
                // Clockwise seen from above: the ring faces up.
                foreach (int t in new[] { a, b, c, c, b, d }) w.WriteNumberValue(t);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>A double cone standing on its point: the sign over a player's head.</summary>
    private static byte[] MarkerJson(float r, int sides = 8)
    {
        // Vertex 0 is the upper tip and 1 the lower, at twice the radius from the middle; the rim
        // starts at index 2. The shape is centred on the origin, which the facing test and the
        // normals below both use.
        var v = new List<Vector3> { new(0f, 2f * r, 0f), new(0f, -2f * r, 0f) };
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2f * i / sides;
            v.Add(new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r));
        }
        var tris = new List<int>();
        for (int i = 0; i < sides; i++)
        {
            // Rim indices wrap around: with 8 sides the last step joins vertices 9 and 2.
            int a = 2 + i, b = 2 + (i + 1) % sides;
            foreach (var (x, y, z) in new[] { (0, a, b), (1, a, b) })
            {
                // Front faces point away from the middle.
                Vector3 centre = (v[x] + v[y] + v[z]) / 3f;
                // As the solid is convex and lies around the origin, the centre of a face also
                // serves as its outward direction. The corners are swapped where the winding
                // points the other way, so one loop serves both cones.
                bool outward = Vector3.Dot(Vector3.Cross(v[y] - v[x], v[z] - v[x]), centre) > 0f;
                tris.AddRange(outward ? [x, y, z] : [x, z, y]);
            }
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("vertices");
            foreach (Vector3 x in v) WriteNumbers(w, x.x, x.y, x.z);
            w.WriteEndArray();
            w.WriteStartArray("normals");
            // The direction from the middle serves as the normal, and faces share their vertices,
            // so the shading runs smoothly over the edges.
            foreach (Vector3 x in v) { Vector3 n = x.normalized; WriteNumbers(w, n.x, n.y, n.z); }
            w.WriteEndArray();
            w.WriteStartArray("triangles");
            foreach (int t in tris) w.WriteNumberValue(t);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// "FX" and the nodes the player model switches: the buff mount, the ball-owner ring, the cast sparks,
    /// the sign marker, the side's position circle and the three tactics markers. All but the buff mount
    /// start hidden.
    /// </summary>
    private static void WriteFx(Utf8JsonWriter w, string fx)
    {
        w.WriteStartObject();
        w.WriteString("name", "FX");
        w.WriteStartArray("children");
        Leaf(w, "Sp_node", new Vector3(0f, 1f, 0f));
        // The ground rings lie at heights of 0.02, 0.03 and 0.04, so no two kinds of ring share a
        // plane, and none lies at height 0.
        Shape(w, "Choose", fx, "ring_large", "choose", new Vector3(0f, 0.03f, 0f), active: false);
        w.WriteStartObject();
        w.WriteString("name", "Start");
        w.WriteBoolean("active", false);
        Position(w, new Vector3(0f, 1.1f, 0f));
        w.WriteStartArray("components");
        Particles(w, "#ffe066", burst: 30, rate: 0f, speed: 2.4f, lifetime: 0.6f, size: 0.14f, seed: 11);
        w.WriteEndArray();
        w.WriteEndObject();
        // The marker reaches 2 * 0.12 = 0.24 down from its middle, so its point is at 2.11. The
        // default body's head ends at about 1.76.
        Shape(w, "Mine", fx, "marker", "mine", new Vector3(0f, 2.35f, 0f), active: false);
        w.WriteStartObject();
        w.WriteString("name", "position");
        // The parent is hidden while its blue child is active, so switching on the parent alone
        // shows blue; showing red also takes switching the two children.
        w.WriteBoolean("active", false);
        w.WriteStartArray("children");
        Shape(w, "position_blue", fx, "ring_small", "position_blue", new Vector3(0f, 0.02f, 0f), active: true);
        Shape(w, "position_red", fx, "ring_small", "position_red", new Vector3(0f, 0.02f, 0f), active: false);
        w.WriteEndArray();
        w.WriteEndObject();
        Shape(w, "Bus_lighting", fx, "ring_wide", "bus_lighting", new Vector3(0f, 0.04f, 0f), active: false, particles: ("#38e8ff", 13u));
        Shape(w, "Point_1", fx, "marker", "point_1", new Vector3(0f, 2.35f, 0f), active: false, particles: ("#ff9a1f", 17u));
        Shape(w, "Point_2", fx, "marker", "point_2", new Vector3(0f, 2.35f, 0f), active: false, particles: ("#5cff6a", 19u));
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Opens a component of the given type and its "fields" object; two WriteEndObject calls close it.</summary>
    private static void StartComponent(Utf8JsonWriter w, string type)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteStartObject("fields");
    }

    /// <summary>A field referring to an asset by its path in the bundles.</summary>
    private static void AssetField(Utf8JsonWriter w, string field, string path)
    {
        w.WriteStartObject(field);
        w.WriteString("asset", path);
        w.WriteEndObject();
    }

    /// <summary>A field referring to a node of the same template by its path.</summary>
    private static void RefField(Utf8JsonWriter w, string field, string path)
    {
        w.WriteStartObject(field);
        w.WriteString("ref", path);
        w.WriteEndObject();
    }

    private static void Position(Utf8JsonWriter w, Vector3 position)
    {
        w.WriteStartObject("transform");
        w.WriteStartArray("position");
        WriteNumbers(w, position.x, position.y, position.z);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a node with a mesh, a material and, if asked, a particle emitter. The mesh and
    /// material arguments are bare file names under the "fx/" folder. The "active" field is written
    /// only for hidden nodes.
    /// </summary>
    private static void Shape(Utf8JsonWriter w, string name, string fx, string mesh, string material, Vector3 position, bool active,
        (string Colour, uint Seed)? particles = null)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        if (!active) w.WriteBoolean("active", false);
        Position(w, position);
        w.WriteStartArray("components");
        StartComponent(w, "MeshFilter");
        AssetField(w, "SharedMesh", fx + mesh + ".mesh");
        w.WriteEndObject();
        w.WriteEndObject();
        StartComponent(w, "MeshRenderer");
        AssetField(w, "SharedMaterial", fx + material + ".mat");
        w.WriteEndObject();
        w.WriteEndObject();
        // These emitters stream 24 particles a second without a burst, whereas the "Start" node
        // fires 30 at once and has no steady rate.
        if (particles is { } p)
            Particles(w, p.Colour, burst: 0, rate: 24f, speed: 1.2f, lifetime: 0.8f, size: 0.1f, seed: p.Seed);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Particles(Utf8JsonWriter w, string colour, int burst, float rate, float speed, float lifetime, float size, uint seed)
    {
        StartComponent(w, "ParticleSystem");
        // The emitter does not start by itself; something has to play it. The seed is fixed per
        // node, so the rig's own seed has no influence on the effects.
        w.WriteBoolean("PlayOnAwake", false);
        w.WriteString("StartColor", colour);
        w.WriteNumber("Burst", burst);
        w.WriteNumber("EmissionRate", Round(rate));
        w.WriteNumber("StartSpeed", Round(speed));
        w.WriteNumber("StartLifetime", Round(lifetime));
        w.WriteNumber("StartSize", Round(size));
        w.WriteNumber("Seed", seed);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Where the ball rests when no clip moves it: on the ground in front of the feet.</summary>
    public static readonly Vector3 BallRest = new(0f, 0.11f, 0.35f);

    /// <summary>
    /// Covers the same bones as s_joints, under the names the Animator's "Humanoid" field uses. The
    /// root and the clavicles have no entry in either.
    /// </summary>
    private static readonly (string Part, string Bone)[] HumanParts =
    [
        ("Hips", "Bip001 Pelvis"), ("Spine", "Bip001 Spine"), ("Chest", "Bip001 Spine1"), ("Neck", "Bip001 Neck"), ("Head", "Bip001 Head"),
        ("LeftUpperArm", "Bip001 L UpperArm"), ("LeftLowerArm", "Bip001 L Forearm"), ("LeftHand", "Bip001 L Hand"),
        ("RightUpperArm", "Bip001 R UpperArm"), ("RightLowerArm", "Bip001 R Forearm"), ("RightHand", "Bip001 R Hand"),
        ("LeftUpperLeg", "Bip001 L Thigh"), ("LeftLowerLeg", "Bip001 L Calf"), ("LeftFoot", "Bip001 L Foot"),
        ("RightUpperLeg", "Bip001 R Thigh"), ("RightLowerLeg", "Bip001 R Calf"), ("RightFoot", "Bip001 R Foot"),
    ];

    private static void Leaf(Utf8JsonWriter w, string name, Vector3 position)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteStartObject("transform");
        w.WriteStartArray("position");
        WriteNumbers(w, position.x, position.y, position.z);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a bone and, by calling itself, all bones below it. Positions are the local offsets,
    /// since nesting already adds the parent's. Children are found by scanning the list for this
    /// index as parent, which is cheap for 20 bones.
    /// </summary>
    private static void WriteBone(Utf8JsonWriter w, List<Bone> bones, int index)
    {
        Bone b = bones[index];
        w.WriteStartObject();
        w.WriteString("name", b.Name);
        w.WriteStartObject("transform");
        w.WriteStartArray("position");
        WriteNumbers(w, b.Local.x, b.Local.y, b.Local.z);
        w.WriteEndArray();
        w.WriteEndObject();
        var children = Enumerable.Range(0, bones.Count).Where(i => bones[i].Parent == index).ToList();
        // A bone at the end of a chain gets no "children" field at all rather than an empty array.
        if (children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (int c in children) WriteBone(w, bones, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // ---- body -----------------------------------------------------------------------------------

    /// <summary>Submesh of the body's kit (material 0) and of its skin (material 1).</summary>
    private const int KitPart = 0, SkinPart = 1;

    /// <summary>
    /// Where the kit atlas keeps each garment (v from the top of the picture): socks, shorts and boots
    /// in the upper half, the shirt in the lower half from collar to hem, so that the shirt's back holds
    /// the number where the kit shader's digit tiles fall. Kept in step with the kits the look builder draws.
    /// </summary>
    public const float KitSocksV = 0.06f, KitShortsV = 0.25f, KitBootsV = 0.44f, KitShirtTop = 0.5f, KitShirtBottom = 1f;

    /// <summary>u of the middle of the shirt's back, where the digits stand.</summary>
    public const float KitBackU = 0.78f;

    /// <summary>The body shapes, each a girth for the body's capsules (the head keeps its size).</summary>
    public static readonly (string Name, float Girth)[] Bodies = [("Thin", 0.86f), ("Normal", 1f), ("Strong", 1.18f)];

    /// <summary>Folder of the body templates, as the look assembly addresses them (folder, shape, "/", shape + "_lod1").</summary>
    public const string BodyFolder = "patch/models/body/prefabs/";

    /// <summary>
    /// Collects the vertices of all capsules in parallel lists: entry i of Vertices, Normals, Uvs,
    /// Colors and Bones describes the same vertex. Parts holds the triangle indices of the two
    /// submeshes, at the positions KitPart and SkinPart, and both index the same shared vertices.
    /// </summary>
    private sealed class MeshBuilder
    {
        public readonly List<Vector3> Vertices = [], Normals = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<Color> Colors = [];
        public readonly List<int> Bones = [];
        public readonly List<int>[] Parts = [[], []];

        /// <summary>
        /// A capsule from <paramref name="a"/> to <paramref name="b"/> of radius <paramref name="r"/>, every vertex
        /// on one bone, in submesh <paramref name="part"/>. Each ring repeats its first vertex at its end, so a
        /// texture can wrap once around; <paramref name="uv"/> gives a vertex's coordinate from its place and its
        /// turn around the axis (0..1 from <paramref name="phase"/>).
        /// </summary>
        public void Capsule(Vector3 a, Vector3 b, float r, int bone, Color colour, int part, Func<Vector3, float, Vector2> uv,
            float phase = 0f, int sides = 12, int capRings = 4)
        {
            Vector3 axis = b - a;
            float length = axis.magnitude;
            // With both ends in one place there is no axis to normalise, so the capsule stands
            // upright and becomes a ball.
            Vector3 up = length > 1e-6f ? axis / length : Vector3.up;
            // The cross product vanishes for parallel vectors, so a nearly vertical axis is
            // crossed with the x axis instead. For an axis straight up this gives -z, so turn 0
            // lies at the back; MeshJson places the shirt's number by that.
            Vector3 side = Math.Abs(up.y) < 0.9f ? Vector3.Cross(up, Vector3.up).normalized : Vector3.Cross(up, Vector3.right).normalized;
            Vector3 third = Vector3.Cross(up, side).normalized;
            // Rings from the bottom pole to the top pole: the lower cap about a, then the upper cap about b.
            var rings = new List<(Vector3 Centre, float Lift, float Radius)>();
            // Both caps have a ring at full radius, one about each end, and the band between those
            // two is the straight wall. With 4 cap rings and 12 sides that makes 10 rings of 13
            // vertices, 130 per capsule.
            for (int i = 0; i <= capRings; i++)
            {
                float ang = -MathF.PI / 2f + MathF.PI / 2f * i / capRings;
                rings.Add((a, MathF.Sin(ang) * r, MathF.Cos(ang) * r));
            }
            for (int i = 0; i <= capRings; i++)
            {
                float ang = MathF.PI / 2f * i / capRings;
                rings.Add((b, MathF.Sin(ang) * r, MathF.Cos(ang) * r));
            }
            // Remembers where this capsule begins, because the lists already hold the earlier
            // ones. The extra vertex per ring has the place of the first but turn 1 instead of 0.
            int start = Vertices.Count, perRing = sides + 1;
            foreach (var (centre, lift, radius) in rings)
                for (int s = 0; s <= sides; s++)
                {
                    float turn = (float)s / sides;
                    // The phase turns the geometry only. The texture function receives the turn
                    // without it, so a phase shifts which side of the body a given coordinate
                    // falls on.
                    float t = MathF.PI * 2f * (turn + phase);
                    Vector3 around = side * MathF.Cos(t) + third * MathF.Sin(t);
                    Vector3 normal = (around * radius + up * lift).normalized;
                    // At the poles the ring shrinks to a point, so the normal is set to the exact
                    // axis direction rather than taken from a radius that is mere rounding error.
                    if (radius < 1e-6f) normal = lift < 0 ? -up : up;
                    Vector3 position = centre + around * radius + up * lift;
                    Vertices.Add(position);
                    Normals.Add(normal);
                    Uvs.Add(uv(position, turn));
                    Colors.Add(colour);
                    Bones.Add(bone);
                }
            for (int ring = 0; ring < rings.Count - 1; ring++)
                for (int s = 0; s < sides; s++)
                {
                    // i is this ring and j the next one up. Each quad is split in two, and the
                    // winding given here does not matter, since Triangle corrects it.
                    int i0 = start + ring * perRing + s, i1 = i0 + 1;
                    int j0 = i0 + perRing, j1 = i1 + perRing;
                    Triangle(part, i0, j0, i1);
                    Triangle(part, i1, j0, j1);
                }
        }

        /// <summary>Adds a triangle facing out of the shape: clockwise seen from outside, the engine's front.</summary>
        private void Triangle(int part, int a, int b, int c)
        {
            // The sum of the corner normals stands for the outward direction. If the face's own
            // cross product points against it, two corners are swapped.
            Vector3 n = Normals[a] + Normals[b] + Normals[c];
            Vector3 cross = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            if (cross.sqrMagnitude < 1e-14f) return; // a sliver at a pole
            if (Vector3.Dot(cross, n) < 0f) (b, c) = (c, b);
            Parts[part].Add(a);
            Parts[part].Add(b);
            Parts[part].Add(c);
        }
    }

    /// <summary>
    /// The skinned body: kit (shirt, sleeves, shorts, socks, boots) in submesh 0 with coordinates into the kit
    /// atlas, skin (neck, head, forearms, hands) in submesh 1. The vertex colours give the plain look of a body
    /// that no one has dressed. <paramref name="girth"/> widens or narrows every capsule but the head's.
    /// </summary>
    private static byte[] MeshJson(List<Bone> bones, Proportions p, Colours colours, int seed, float girth = 1f)
    {
        var m = new MeshBuilder();
        // Seeded with the rig's seed on each call, so all body shapes get the same tints.
        var rng = new Random(seed);
        Color Tint(string hex)
        {
            Color c = Engine.Assets.AssetDecoder.ParseColour(hex);
            // Scales the colour by 0.94 to 1 and forces alpha to 1. Each call draws one number, so
            // the order of the Tint calls below decides which garment gets which draw; adding one
            // in the middle changes the shades after it.
            float k = 0.94f + (float)rng.NextDouble() * 0.06f; // a little variation between builds of different seeds
            return new Color(c.r * k, c.g * k, c.b * k, 1f);
        }
        Color shirt = Tint(colours.Shirt), shorts = Tint(colours.Shorts), skin = Tint(colours.Skin), socks = Tint(colours.Socks), boots = Tint(colours.Boots), hair = Tint(colours.Hair);
        Vector3 W(string name) => bones[IndexOf(bones, name)].World;
        int B(string name) => IndexOf(bones, name);
        float g = girth;

        // The shirt wraps once around the torso from collar to hem, its seam at the side.
        float top = W("Bip001 Neck").y - 0.05f + 0.15f * g, bottom = W("Bip001 Spine").y - 0.13f * g;
        // u grows to the right seen from behind, so the number's tiles stand the way the kit shader reads them.
        Func<Vector3, float, Vector2> torso = (v, turn) =>
            new Vector2(1f - turn, KitShirtTop + (KitShirtBottom - KitShirtTop) * Math.Clamp((top - v.y) / (top - bottom), 0f, 1f));
        // Gives every vertex of a capsule the same coordinate, so the part shows a single spot of
        // the atlas: a plain colour, without a pattern.
        Func<Vector3, float, Vector2> At(float u, float v) => (_, _) => new Vector2(u, v);
        // Skin parts wrap around once, with v falling by height from 0 at 2.2 to 1 at the ground.
        // A vertex at 1.54 gets 0.3.
        Func<Vector3, float, Vector2> wrap = (v, turn) => new Vector2(turn, Math.Clamp((2.2f - v.y) / 2.2f, 0f, 1f));
        // Turn 0 of a vertical ring faces back (-z); this phase puts KitBackU there.
        float backPhase = -(1f - KitBackU);

        // Lies across the body between the thigh joints, each end drawn in by 0.02, and follows
        // the pelvis, so it fills the gap between the legs.
        m.Capsule(W("Bip001 L Thigh") + new Vector3(0.02f, 0.02f, 0f), W("Bip001 R Thigh") + new Vector3(-0.02f, 0.02f, 0f), 0.11f * g, B("Bip001 Pelvis"), shorts, KitPart, At(0.5f, KitShortsV));
        m.Capsule(W("Bip001 Spine"), W("Bip001 Spine1"), 0.13f * g, B("Bip001 Spine"), shirt, KitPart, torso, backPhase);
        m.Capsule(W("Bip001 Spine1"), W("Bip001 Neck") + new Vector3(0f, -0.05f, 0f), 0.15f * g, B("Bip001 Spine1"), shirt, KitPart, torso, backPhase);
        // Bridges the shoulders. It takes one spot of the shirt's area, at u 0.25 and so away from
        // the number at 0.78; the sleeves use the same spot.
        m.Capsule(W("Bip001 L Clavicle"), W("Bip001 R Clavicle"), 0.08f * g, B("Bip001 Spine1"), shirt, KitPart, At(0.25f, 0.6f));
        m.Capsule(W("Bip001 Neck"), W("Bip001 Head"), 0.05f * g, B("Bip001 Neck"), skin, SkinPart, wrap);
        Vector3 head = W("Bip001 Head");
        // The upper end lies 0.1 below p.Head and the radius is 0.1, so the crown is exactly
        // p.Head above the head joint. No girth here, nor for the hair and nose.
        m.Capsule(head + new Vector3(0f, 0.08f, 0f), head + new Vector3(0f, p.Head - 0.1f, 0f), 0.1f, B("Bip001 Head"), skin, SkinPart, wrap);
        // Hair is a short capsule set slightly back on the crown. It belongs to the skin submesh,
        // so within that material only its vertex colour sets it apart.
        m.Capsule(head + new Vector3(0f, p.Head - 0.06f, -0.02f), head + new Vector3(0f, p.Head - 0.05f, -0.03f), 0.095f, B("Bip001 Head"), hair, SkinPart, wrap);
        // A nose, so that the way the head faces shows.
        m.Capsule(head + new Vector3(0f, 0.12f, 0.08f), head + new Vector3(0f, 0.12f, 0.12f), 0.025f, B("Bip001 Head"), skin, SkinPart, wrap);
        foreach (string s in new[] { "L", "R" })
        {
            m.Capsule(W($"Bip001 {s} UpperArm"), W($"Bip001 {s} Forearm"), 0.055f * g, B($"Bip001 {s} UpperArm"), shirt, KitPart, At(0.25f, 0.6f));
            m.Capsule(W($"Bip001 {s} Forearm"), W($"Bip001 {s} Hand"), 0.045f * g, B($"Bip001 {s} Forearm"), skin, SkinPart, wrap);
            m.Capsule(W($"Bip001 {s} Hand"), W($"Bip001 {s} Hand") + new Vector3(0f, -p.Hand, 0f), 0.04f * g, B($"Bip001 {s} Hand"), skin, SkinPart, wrap);
            m.Capsule(W($"Bip001 {s} Thigh"), W($"Bip001 {s} Calf"), 0.08f * g, B($"Bip001 {s} Thigh"), shorts, KitPart, At(0.5f, KitShortsV));
            m.Capsule(W($"Bip001 {s} Calf"), W($"Bip001 {s} Foot"), 0.06f * g, B($"Bip001 {s} Calf"), socks, KitPart, At(0.5f, KitSocksV));
            Vector3 ankle = W($"Bip001 {s} Foot");
            // The foot joint lies p.Ankle above the ground, so the boot's axis comes out at height
            // 0.04 for any ankle length. Its radius does not take the girth either, so boots are
            // the same size on every body shape.
            m.Capsule(ankle + new Vector3(0f, -p.Ankle + 0.04f, -0.03f), ankle + new Vector3(0f, -p.Ankle + 0.04f, p.Toe - 0.04f), 0.045f, B($"Bip001 {s} Foot"), boots, KitPart, At(0.5f, KitBootsV));
        }

        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("vertices");
            // The arrays are written in list order and must stay equally long, because the
            // triangle indices below address all of them at once.
            foreach (Vector3 v in m.Vertices) WriteNumbers(w, v.x, v.y, v.z);
            w.WriteEndArray();
            w.WriteStartArray("normals");
            foreach (Vector3 v in m.Normals) WriteNumbers(w, v.x, v.y, v.z);
            w.WriteEndArray();
            w.WriteStartArray("uv");
            foreach (Vector2 v in m.Uvs) WriteNumbers(w, v.x, v.y);
            w.WriteEndArray();
            w.WriteStartArray("colors");
            foreach (Color c in m.Colors) WriteNumbers(w, c.r, c.g, c.b, c.a);
            w.WriteEndArray();
            w.WriteStartArray("submeshes");
            // The position in this array is the material number: kit first, skin second.
            foreach (List<int> part in m.Parts)
            {
                w.WriteStartArray();
                foreach (int t in part) w.WriteNumberValue(t);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("boneWeights");
            // Eight numbers per vertex: four bone indices, then their four weights. Each vertex
            // follows a single bone with weight 1, so capsules move rigidly and their overlapping
            // round ends cover the joints.
            foreach (int b in m.Bones)
            {
                w.WriteNumberValue(b); w.WriteNumberValue(0); w.WriteNumberValue(0); w.WriteNumberValue(0);
                w.WriteNumberValue(1); w.WriteNumberValue(0); w.WriteNumberValue(0); w.WriteNumberValue(0);
            }
            w.WriteEndArray();
            // Every bone stands unturned in the rest pose, so its bind pose only moves its joint back to the origin.
            w.WriteStartArray("bindPoses");
            // One 4 by 4 matrix per bone, row by row, with the offset in the fourth column. For
            // the neck at default proportions the second row is 0, 1, 0, -1.46. The order has to
            // match the renderer's bone list.
            foreach (Bone b in bones)
                WriteNumbers(w, 1f, 0f, 0f, -b.World.x, 0f, 1f, 0f, -b.World.y, 0f, 0f, 1f, -b.World.z, 0f, 0f, 0f, 1f);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
