/*
 * Builds a set of game assets in memory from one JSON description and hands them back as a map
 * from asset path to file bytes. Generate parses and checks the JSON, then fills the map step by
 * step: kits and the club table, digits, skin and hair textures, face and hair meshes with
 * materials and templates, and last the look tables. The painters Kit, Digit, Noise and Face
 * return PNG bytes, while Shell and MeshTemplate return JSON text. One Rng runs through the whole
 * build, so the order of its draws is part of the output: an added, dropped or moved draw changes
 * what is painted after it. Bad input raises BuildException with the source name in front, and no
 * partial map gets out.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Makes the player look content from a text description (".looks"): the look, display, user-avatar
/// and kit tables under "patch/data/", a home and an away kit per club, the unknown-club and referee
/// kits, the shirt digits 0 to 9, the twelve skins and the body hair, every face texture of the skin
/// groups, the hair textures and a beard. Each texture sits in its own folder under "patch/models/",
/// as the look assembly addresses it (folder, name, "/", name). Patterns come from the seed, so two
/// builds give the same bytes.
/// </summary>
public static class PlayerLooks
{
    /// <summary>
    /// Digit and Face paint at fixed pixel positions: digits reach column 21 and row 27, and a
    /// mouth lies on row 23. Changing the digit or skin size therefore means revisiting those
    /// positions too.
    /// </summary>
    private const int KitSize = 64;
    private const int DigitSize = 32;
    private const int SkinSize = 32;

    /// <summary>
    /// Key becomes the end of the "BDP" texture name, and the letter keys are also looked up by the
    /// face groups below to find their base colour.
    /// </summary>
    private static readonly (string Key, byte R, byte G, byte B)[] s_skins =
    [
        ("1", 236, 200, 176), ("A", 230, 190, 165), ("2", 226, 188, 150), ("B", 214, 176, 138),
        ("3", 190, 146, 104), ("C", 178, 134, 94), ("4", 200, 150, 110), ("D", 188, 140, 100),
        ("5", 150, 104, 70), ("E", 138, 94, 62), ("6", 100, 66, 44), ("F", 84, 56, 38),
    ];

    /// <summary>
    /// Each group key must also be a key of s_skins, because Generate finds the colour with First,
    /// which throws when nothing matches. Each name costs three random draws, so a new entry alters
    /// the textures painted after it.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_faceTextures = new()
    {
        ["A"] = ["FaceTex9_A"],
        ["B"] = ["FaceTex1_B", "FaceTex3_B", "FaceTex4_B", "FaceTex5_B", "FaceTex6_B", "FaceTex7_B", "FaceTex8_B", "FaceTex10_B", "FaceTex17_B", "FaceTex23_B", "FaceTex26_B", "FaceTex27_B"],
        ["C"] = ["FaceTex13_C", "FaceTex14_C", "FaceTex18_C"],
        ["D"] = ["FaceTex21_D", "FaceTex22_D", "FaceTex24_D", "FaceTex25_D", "FaceTex28_D"],
        ["E"] = ["FaceTex12_E", "FaceTex15_E", "FaceTex16_E"],
        ["F"] = ["FaceTex2_F", "FaceTex11_F", "FaceTex19_F", "FaceTex20_F"],
    };

    // Seven segments a..g of each digit, bit 0 = a (top) … bit 6 = g (middle).
    private static readonly int[] s_segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    /// <summary>
    /// The source name is used only in error messages. Club errors surface while kits are being
    /// painted and table errors at the very end, but the map is returned only after the last check.
    /// </summary>
    public static Dictionary<string, byte[]> Generate(string source, byte[] json)
    {
        JsonElement root;
        try
        {
            // Clone detaches the root from its JsonDocument, so the element stays usable though no
            // one keeps the document.
            root = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
        // This check must come before the first TryGetProperty, which throws
        // InvalidOperationException on anything but an object.
        if (root.ValueKind != JsonValueKind.Object)
            throw new BuildException($"{source}: a look description is a JSON object");
        // A missing seed means 1. A negative number, a fraction or a quoted number is refused; 0
        // is accepted and replaced inside Rng.
        uint seed = !root.TryGetProperty("seed", out var s) ? 1u
            : s.ValueKind == JsonValueKind.Number && s.TryGetUInt32(out uint given) ? given
            : throw new BuildException($"{source}: \"seed\" is not a whole number of 0 or more");
        var rng = new Rng(seed);
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        // Texture("body/textures/bdp/", "BDPA", png) stores
        // "patch/models/body/textures/bdp/bdpa/bdpa.png". Names that differ only in case share one
        // path, and the later texture replaces the earlier: "facetex1_b" takes the place of
        // "FaceTex1_B".
        void Texture(string folder, string name, byte[] png) => assets[("patch/models/" + folder + name + "/" + name + ".png").ToLowerInvariant()] = png;

        // kits
        var jersey = new StringBuilder("{");
        // Without "clubs" the loop is skipped and the club table is written as an empty object.
        if (root.TryGetProperty("clubs", out var clubs))
        {
            if (clubs.ValueKind != JsonValueKind.Array)
                throw new BuildException($"{source}: \"clubs\" is not an array");
            foreach (JsonElement club in clubs.EnumerateArray())
            {
                if (club.ValueKind != JsonValueKind.Object)
                    throw new BuildException($"{source}: a club of \"clubs\" is not an object");
                // Int turns a missing property into 0, so the presence of "id" is tested first to
                // keep a club from silently becoming club 0.
                int id = club.TryGetProperty("id", out _) ? Int(source, club, "id") : throw new BuildException($"{source}: a club needs \"id\"");
                string clubName = club.TryGetProperty("name", out var named) && named.ValueKind == JsonValueKind.String ? named.GetString()!
                    : throw new BuildException($"{source}: club {id} needs a \"name\" that is a string");
                string home = "Kit" + id + "_h", away = "Kit" + id + "_a";
                Texture("cloth/textures/", home, Kit(Rgb(source, club, "home"), Rgb(source, club, "homeTrim"), rng));
                Texture("cloth/textures/", away, Kit(Rgb(source, club, "away"), Rgb(source, club, "awayTrim"), rng));
                // A length above 1 means a row already follows the opening brace, so a separator
                // is due.
                if (jersey.Length > 1) jersey.Append(',');
                // Serialize adds the quotes around the club name and escapes it, so quotes or
                // backslashes in a name cannot break the table. A club without "homecolor" or
                // "awaycolor" gets 0 there.
                jersey.Append(CultureInfo.InvariantCulture, $"\"{id}\":{{\"id\":{id},\"name\":{JsonSerializer.Serialize(clubName)},")
                    .Append(CultureInfo.InvariantCulture, $"\"home\":\"{home}\",\"away\":\"{away}\",\"homecolor\":{Int(source, club, "homecolor")},\"awaycolor\":{Int(source, club, "awaycolor")}}}");
            }
        }
        jersey.Append('}');
        assets["patch/data/common_team_jersey.json"] = Encoding.UTF8.GetBytes(jersey.ToString());
        Texture("cloth/textures/", "0000c_w", Kit((250, 250, 250), (40, 40, 40), rng));
        (byte, byte, byte)[] referee = [(20, 20, 20), (250, 200, 20), (40, 200, 80), (230, 90, 20), (120, 120, 130)];
        for (int i = 0; i < referee.Length; i++)
            Texture("cloth/textures/referee/", "referee" + i, Kit(referee[i], (10, 10, 10), rng));

        // digits: white on transparent; the kit shader tints them by the number colour flag
        for (int d = 0; d <= 9; d++)
            assets["patch/models/player_material/texture/number_" + d + ".png"] = Digit(d);

        // skins, body hair, faces, hair, beard
        foreach (var (key, r, g, b) in s_skins)
            Texture("body/textures/bdp/", "BDP" + key, Noise(SkinSize, (r, g, b, 255), 10, rng));
        Texture("body/textures/bdh/", "BDH", Noise(SkinSize, (40, 30, 20, 60), 20, rng));
        foreach (var (key, names) in s_faceTextures)
        {
            // Faces take the colour of the skin with the same letter: group "B" is painted on
            // (214, 176, 138).
            var (_, r, g, b) = s_skins.First(x => x.Key == key);
            foreach (string name in names)
                Texture("face/textures/facetex/", name, Face((r, g, b), rng));
        }
        Texture("face/textures/facetex/", "facetex1_b", Face((214, 176, 138), rng));
        Texture("face/textures/facehairtex/", "facehairtex", Noise(SkinSize, (30, 22, 16, 90), 30, rng));
        Texture("hair/textures/", "HairTexTexture", Noise(SkinSize, (200, 200, 200, 255), 40, rng));
        // The spread grows with the number, 40, 50, 60 and 70, so each numbered texture is rougher
        // than the one before.
        for (int i = 1; i <= 4; i++)
            Texture("hair/textures/", "HairTexTexture" + i, Noise(SkinSize, (180, 180, 180, 255), 30 + 10 * i, rng));
        Texture("beard/textures/", "beard", Noise(SkinSize, (30, 20, 14, 160), 30, rng));

        // face and hair objects: a curved face patch and a hair cap for the head bone, each with its material
        foreach (string face in new[] { "FaceGo1", "FaceGo2", "FaceGoOstrel", "FaceGoCDravik" })
        {
            string dir = ("patch/models/face/prefabs/" + face + "/").ToLowerInvariant();
            string n = face.ToLowerInvariant();
            // The radius falls between 0.105 and 0.115 and costs one draw per face. The patch
            // reaches 1.1 radians, about 63 degrees, to either side of straight ahead.
            assets[dir + n + ".mesh"] = Shell(0.105f + rng.Next() * 0.01f, -1.1f, 1.1f, 0.03f, 0.2f, true);
            assets[dir + n + ".mat"] = Encoding.UTF8.GetBytes("{\"shader\":\"patch/shaders/playerface.shader\",\"properties\":{}}");
            assets[dir + n + "_lod1.prefab"] = MeshTemplate(face, dir + n + ".mesh", dir + n + ".mat");
        }
        // Hair shapes follow from h alone, without random draws, so they are the same for every
        // seed. For h = 7 the radius is 0.112 + 0.004 = 0.116, the lower edge 0.15 - 0.02 = 0.13
        // and the top 0.28 + 0.03 = 0.31.
        for (int h = 0; h < 10; h++)
        {
            string hair = h == 0 ? "HairGo" : "HairGo" + h;
            string dir = ("patch/models/hair/prefabs/" + hair + "/").ToLowerInvariant();
            string n = hair.ToLowerInvariant();
            float top = 0.28f + 0.01f * (h % 4);
            // From -3.2 to 3.2 is slightly more than a full turn (6.4 against about 6.283
            // radians), so the two ends overlap at the back and leave no slit.
            assets[dir + n + ".mesh"] = Shell(0.112f + 0.004f * (h % 3), -3.2f, 3.2f, 0.15f - 0.01f * (h % 5), top, false);
            assets[dir + n + ".mat"] = Encoding.UTF8.GetBytes("{\"shader\":\"patch/shaders/playerhair.shader\",\"properties\":{}}");
            assets[dir + n + ".prefab"] = MeshTemplate(hair, dir + n + ".mesh", dir + n + ".mat");
        }

        // tables
        assets["patch/data/modeldata.json"] = Encoding.UTF8.GetBytes(root.TryGetProperty("looks", out var looks) ? looks.GetRawText() : "{}");
        assets["patch/data/modeldisplaydata.json"] = Encoding.UTF8.GetBytes(root.TryGetProperty("display", out var display) ? display.GetRawText() : "{}");
        assets["patch/data/modeluserdata.json"] = Encoding.UTF8.GetBytes(root.TryGetProperty("users", out var users) ? users.GetRawText() : "{}");
        // This must run before the default row is looked up, since TryGetProperty on a "looks"
        // that is not an object would throw something other than BuildException.
        foreach (string table in (string[])["looks", "display", "users"])
            if (root.TryGetProperty(table, out var rows) && rows.ValueKind != JsonValueKind.Object)
                throw new BuildException($"{source}: \"{table}\" is not an object of rows");
        // A missing "looks" also fails here, so the "{}" fallback above can reach the caller only
        // for "display" and "users".
        if (!root.TryGetProperty("looks", out looks) || !looks.TryGetProperty("99999999", out _))
            throw new BuildException($"{source}: the look table needs the default row \"99999999\"");
        return assets;
    }

    /// <summary>
    /// The three strings are pasted in without escaping, so they must hold no quotes or
    /// backslashes. The mesh and material arguments must be the same lower-case paths under which
    /// Generate stored those assets.
    /// </summary>
    private static byte[] MeshTemplate(string name, string mesh, string material) => Encoding.UTF8.GetBytes(
        "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"MeshFilter\",\"fields\":{\"SharedMesh\":{\"asset\":\"" + mesh
        + "\"}}},{\"type\":\"MeshRenderer\",\"fields\":{\"SharedMaterial\":{\"asset\":\"" + material + "\"}}}]}");

    /// <summary>
    /// A piece of a cylinder around the head bone, from angle a0 to a1 (radians, 0 facing forward)
    /// and height y0 to y1 above the bone; a cap closes the top of a hair shell. Vertices are written
    /// in the object's own axes, which the player model turns by (−90, 0, 0) onto the head.
    /// </summary>
    private static byte[] Shell(float radius, float a0, float a1, float y0, float y1, bool faceOnly)
    {
        // The grid has 13 by 7 = 91 vertices and 12 by 6 by 2 = 144 triangles. The first and last
        // columns are separate vertices, so the texture can run from 0 to 1 across them.
        const int Around = 12, Up = 6;
        var v = new List<float>();
        var nrm = new List<float>();
        var uv = new List<float>();
        var tri = new List<int>();
        void Vertex(float x, float y, float z, float nx, float ny, float nz, float u, float w)
        {
            // head space (x, y, z) to object space (x, −z, y)
            v.AddRange([x, -z, y]);
            // Normals need the same change of axes as positions, or the lighting would not match
            // the shape.
            nrm.AddRange([nx, -nz, ny]);
            uv.AddRange([u, w]);
        }
        // Rows run from the lower edge up and columns from a0 to a1, which gives vertex (j, i) the
        // index j * 13 + i. The triangle loop relies on that order.
        for (int j = 0; j <= Up; j++)
            for (int i = 0; i <= Around; i++)
            {
                float a = a0 + (a1 - a0) * i / Around, t = (float)j / Up;
                float y = y0 + (y1 - y0) * t;
                // A hair shell closes to a dome over the crown.
                float r = faceOnly ? radius : radius * MathF.Sqrt(MathF.Max(0f, 1f - t * t));
                float sx = MathF.Sin(a), cz = MathF.Cos(a);
                // Normals point straight outward and stay level, on the dome as well. The second
                // texture coordinate is 0 at the top edge and 1 at the bottom.
                Vertex(r * sx, y, r * cz, sx, 0f, cz, (float)i / Around, 1f - t);
            }
        for (int j = 0; j < Up; j++)
            for (int i = 0; i < Around; i++)
            {
                // For j = 1 and i = 2, k is 15 and the cell becomes triangles 15, 16, 28 and 16,
                // 29, 28.
                int k = j * (Around + 1) + i;
                // Clockwise seen from outside the head: the engine's front faces.
                tri.AddRange([k, k + 1, k + Around + 1, k + 1, k + Around + 2, k + Around + 1]);
            }
        var sb = new StringBuilder("{");
        // Each call leaves a comma behind its array, so another member must follow; "triangles" is
        // written last for that reason.
        void Array(string key, List<float> values)
        {
            sb.Append('"').Append(key).Append("\":[");
            for (int i = 0; i < values.Count; i++)
            {
                if (i > 0) sb.Append(',');
                // The invariant culture keeps the decimal point a dot on any build machine, which
                // JSON requires.
                sb.Append(MathF.Round(values[i], 4).ToString(CultureInfo.InvariantCulture));
            }
            sb.Append("],");
        }
        Array("vertices", v);
        Array("normals", nrm);
        Array("uv", uv);
        sb.Append("\"triangles\":[").AppendJoin(',', tri).Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Absent means 0, but a value that is present must be a number that fits an int: null, "3" and
    /// 1.5 all raise an error.
    /// </summary>
    private static int Int(string source, JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) ? 0
        : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n
        : throw new BuildException($"{source}: \"{name}\" of a club is not a whole number");

    /// <summary>
    /// Only the trim colours are optional and fall back to white; a missing "home" or "away" stops
    /// the build. Whole numbers outside the range are clamped, not refused, so [300, -5, 10]
    /// becomes (255, 0, 10).
    /// </summary>
    private static (byte, byte, byte) Rgb(string source, JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
            return name.EndsWith("Trim", StringComparison.Ordinal) ? ((byte)255, (byte)255, (byte)255) : throw new BuildException($"{source}: a club needs \"{name}\"");
        // The kind is tested first because GetArrayLength throws on a value that is not an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out _)))
            throw new BuildException($"{source}: \"{name}\" is three numbers 0..255");
        var c = v.EnumerateArray().Select(x => (byte)Math.Clamp(x.GetInt32(), 0, 255)).ToArray();
        if (c.Length != 3)
            throw new BuildException($"{source}: \"{name}\" is three numbers 0..255");
        return (c[0], c[1], c[2]);
    }

    /// <summary>
    /// A kit laid out as the player's body reads it (rows from the top): socks in the body colour, shorts in
    /// the trim colour, dark boots, then the shirt from collar to hem, the body colour with trim at the
    /// collar and the hem and faint vertical stripes.
    /// </summary>
    private static byte[] Kit((byte R, byte G, byte B) body, (byte R, byte G, byte B) trim, Rng rng)
    {
        var px = new byte[KitSize * KitSize * 4];
        // Stripes are 4 to 9 pixels wide. This is the only random draw of a kit.
        int stripe = 4 + (int)(rng.Next() * 6);
        for (int y = 0; y < KitSize; y++)
            for (int x = 0; x < KitSize; x++)
            {
                // Sampling at the pixel's centre keeps v strictly between 0 and 1.
                float v = (y + 0.5f) / KitSize;
                (byte R, byte G, byte B) c;
                int shade = 0;
                // Bands are tested from the top down and the first match wins, so the PlayerRig
                // limits must rise in this order. The offsets 0.125 and 0.0625 end the sock and
                // shorts bands 8 and 4 pixel rows before those limits.
                if (v < PlayerRig.KitShortsV - 0.125f) c = body;
                else if (v < PlayerRig.KitBootsV - 0.0625f) c = trim;
                else if (v < PlayerRig.KitShirtTop) c = (34, 34, 34);
                else
                {
                    // Runs from 0 at the collar to 1 at the hem. Rows below KitShirtBottom give
                    // more than 1 and so stay in the trim colour.
                    float shirt = (v - PlayerRig.KitShirtTop) / (PlayerRig.KitShirtBottom - PlayerRig.KitShirtTop);
                    bool isTrim = shirt < 0.1f || shirt > 0.92f;
                    c = isTrim ? trim : body;
                    // With stripe = 5, columns 0 to 4 keep the body colour, 5 to 9 are darkened by
                    // 12, and so on. Trim is never striped.
                    shade = isTrim || (x / stripe) % 2 == 0 ? 0 : -12;
                }
                int i = (y * KitSize + x) * 4;
                px[i] = Clamp(c.R + shade);
                px[i + 1] = Clamp(c.G + shade);
                px[i + 2] = Clamp(c.B + shade);
                px[i + 3] = 255;
            }
        return ImageCodec.EncodePng(KitSize, KitSize, px);
    }

    private static byte[] Digit(int digit)
    {
        // The array starts as zeros, so pixels that no bar touches stay fully transparent.
        var px = new byte[DigitSize * DigitSize * 4];
        int m = s_segments[digit];
        void Bar(int x0, int y0, int w, int h)
        {
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    int i = (y * DigitSize + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 255;
                }
        }
        // Narrow enough that the two digits of a number, a tenth of the shirt's width apart, do not touch.
        const int L = 10, R = 19, T = 3, M = 14, B = 25, W = 3, H = 12;
        // Bars overlap at the corners, so joined segments leave no gaps; this needs H = R - L + W,
        // here 19 - 10 + 3 = 12. Digit 1 has mask 0x06, so it gets just the two right-hand bars,
        // covering columns 19 to 21 and rows 3 to 27.
        if ((m & 1) != 0) Bar(L, T, H, W);
        if ((m & 2) != 0) Bar(R, T, W, M - T + W);
        if ((m & 4) != 0) Bar(R, M, W, B - M + W);
        if ((m & 8) != 0) Bar(L, B, H, W);
        if ((m & 16) != 0) Bar(L, M, W, B - M + W);
        if ((m & 32) != 0) Bar(L, T, W, M - T + W);
        if ((m & 64) != 0) Bar(L, M, H, W);
        return ImageCodec.EncodePng(DigitSize, DigitSize, px);
    }

    /// <summary>
    /// Takes one draw per pixel, 1024 for a 32 by 32 texture, so a change of size shifts the random
    /// sequence for later textures.
    /// </summary>
    private static byte[] Noise(int size, (byte R, byte G, byte B, byte A) c, int spread, Rng rng)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            // The offset is at most half the spread either way, 15 for a spread of 30. The same
            // offset goes to red, green and blue, which varies brightness rather than tint; alpha
            // stays as given.
            int n = (int)((rng.Next() - 0.5f) * spread);
            px[i] = Clamp(c.R + n);
            px[i + 1] = Clamp(c.G + n);
            px[i + 2] = Clamp(c.B + n);
            px[i + 3] = c.A;
        }
        return ImageCodec.EncodePng(size, size, px);
    }

    /// <summary>A face: the skin with two eyes, brows and a mouth placed a little differently per texture.</summary>
    private static byte[] Face((byte R, byte G, byte B) skin, Rng rng)
    {
        const int S = SkinSize;
        var px = new byte[S * S * 4];
        // The three draws happen in this order: eye row 11 to 13, eye distance from the centre 5
        // to 7, mouth width 6 to 10.
        int eyeY = 11 + (int)(rng.Next() * 3), gap = 5 + (int)(rng.Next() * 3), mouthW = 6 + (int)(rng.Next() * 5);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                (int r, int g, int b) = (skin.R, skin.G, skin.B);
                // With gap = 5 the eyes centre on columns 11 and 21, each three pixels wide and
                // two high.
                bool eye = (y == eyeY || y == eyeY + 1) && (Math.Abs(x - (S / 2 - gap)) <= 1 || Math.Abs(x - (S / 2 + gap)) <= 1);
                bool brow = y == eyeY - 3 && (Math.Abs(x - (S / 2 - gap)) <= 2 || Math.Abs(x - (S / 2 + gap)) <= 2);
                // The halving drops the remainder, so widths 6 and 7 both reach 3 pixels to each
                // side and paint 7 pixels.
                bool mouth = y == 23 && Math.Abs(x - S / 2) <= mouthW / 2;
                if (eye || brow) (r, g, b) = (30, 22, 18);
                else if (mouth) (r, g, b) = (150, 60, 60);
                int i = (y * S + x) * 4;
                px[i] = Clamp(r);
                px[i + 1] = Clamp(g);
                px[i + 2] = Clamp(b);
                px[i + 3] = 255;
            }
        return ImageCodec.EncodePng(S, S, px);
    }

    /// <summary>
    /// Saturates where a plain cast would wrap: 260 becomes 255 and not 4, and -7 becomes 0 and not
    /// 249.
    /// </summary>
    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    /// <summary>
    /// A 32-bit xorshift generator. It must stay a reference type: the painters advance the
    /// caller's state, whereas a struct passed by value would make them all repeat the same draws.
    /// </summary>
    private sealed class Rng(uint seed)
    {
        /// <summary>
        /// Zero is replaced because shifting and xoring zero gives zero again, so every draw would
        /// be 0.
        /// </summary>
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            // The low 24 bits fit a float exactly, so the result is at least 0 and below 1.
            // Callers count on that: (int)(Next() * 6) gives 0 to 5, never 6.
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
