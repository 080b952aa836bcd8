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
    private const int KitSize = 64;
    private const int DigitSize = 32;
    private const int SkinSize = 32;

    private static readonly (string Key, byte R, byte G, byte B)[] s_skins =
    [
        ("1", 236, 200, 176), ("A", 230, 190, 165), ("2", 226, 188, 150), ("B", 214, 176, 138),
        ("3", 190, 146, 104), ("C", 178, 134, 94), ("4", 200, 150, 110), ("D", 188, 140, 100),
        ("5", 150, 104, 70), ("E", 138, 94, 62), ("6", 100, 66, 44), ("F", 84, 56, 38),
    ];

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

    public static Dictionary<string, byte[]> Generate(string source, byte[] json)
    {
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }).RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
        uint seed = root.TryGetProperty("seed", out var s) ? s.GetUInt32() : 1u;
        var rng = new Rng(seed);
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);

        void Texture(string folder, string name, byte[] png) => assets[("patch/models/" + folder + name + "/" + name + ".png").ToLowerInvariant()] = png;

        // kits
        var jersey = new StringBuilder("{");
        if (root.TryGetProperty("clubs", out var clubs))
        {
            foreach (JsonElement club in clubs.EnumerateArray())
            {
                int id = club.GetProperty("id").GetInt32();
                string home = "Kit" + id + "_h", away = "Kit" + id + "_a";
                Texture("cloth/textures/", home, Kit(Rgb(source, club, "home"), Rgb(source, club, "homeTrim"), rng));
                Texture("cloth/textures/", away, Kit(Rgb(source, club, "away"), Rgb(source, club, "awayTrim"), rng));
                if (jersey.Length > 1) jersey.Append(',');
                jersey.Append(CultureInfo.InvariantCulture, $"\"{id}\":{{\"id\":{id},\"name\":{JsonSerializer.Serialize(club.GetProperty("name").GetString())},")
                    .Append(CultureInfo.InvariantCulture, $"\"home\":\"{home}\",\"away\":\"{away}\",\"homecolor\":{Int(club, "homecolor")},\"awaycolor\":{Int(club, "awaycolor")}}}");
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
            var (_, r, g, b) = s_skins.First(x => x.Key == key);
            foreach (string name in names)
                Texture("face/textures/facetex/", name, Face((r, g, b), rng));
        }
        Texture("face/textures/facetex/", "facetex1_b", Face((214, 176, 138), rng));
        Texture("face/textures/facehairtex/", "facehairtex", Noise(SkinSize, (30, 22, 16, 90), 30, rng));
        Texture("hair/textures/", "HairTexTexture", Noise(SkinSize, (200, 200, 200, 255), 40, rng));
        for (int i = 1; i <= 4; i++)
            Texture("hair/textures/", "HairTexTexture" + i, Noise(SkinSize, (180, 180, 180, 255), 30 + 10 * i, rng));
        Texture("beard/textures/", "beard", Noise(SkinSize, (30, 20, 14, 160), 30, rng));

        // tables
        assets["patch/data/modeldata.json"] = Encoding.UTF8.GetBytes(root.TryGetProperty("looks", out var looks) ? looks.GetRawText() : "{}");
        assets["patch/data/modeldisplaydata.json"] = Encoding.UTF8.GetBytes(root.TryGetProperty("display", out var display) ? display.GetRawText() : "{}");
        assets["patch/data/modeluserdata.json"] = Encoding.UTF8.GetBytes(root.TryGetProperty("users", out var users) ? users.GetRawText() : "{}");
        if (!root.TryGetProperty("looks", out looks) || !looks.TryGetProperty("99999999", out _))
            throw new BuildException($"{source}: the look table needs the default row \"99999999\"");
        return assets;
    }

    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    private static (byte, byte, byte) Rgb(string source, JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
            return name.EndsWith("Trim", StringComparison.Ordinal) ? ((byte)255, (byte)255, (byte)255) : throw new BuildException($"{source}: a club needs \"{name}\"");
        var c = v.EnumerateArray().Select(x => (byte)Math.Clamp(x.GetInt32(), 0, 255)).ToArray();
        if (c.Length != 3)
            throw new BuildException($"{source}: \"{name}\" is three numbers 0..255");
        return (c[0], c[1], c[2]);
    }

    /// <summary>A shirt: the body colour with trim at the collar, sleeve ends and hem, and faint vertical stripes.</summary>
    private static byte[] Kit((byte R, byte G, byte B) body, (byte R, byte G, byte B) trim, Rng rng)
    {
        var px = new byte[KitSize * KitSize * 4];
        int stripe = 4 + (int)(rng.Next() * 6);
        for (int y = 0; y < KitSize; y++)
            for (int x = 0; x < KitSize; x++)
            {
                bool isTrim = y < 4 || y >= KitSize - 4 || x < 3 || x >= KitSize - 3;
                var c = isTrim ? trim : body;
                int shade = (x / stripe) % 2 == 0 ? 0 : -12;
                int i = (y * KitSize + x) * 4;
                px[i] = Clamp(c.R + shade);
                px[i + 1] = Clamp(c.G + shade);
                px[i + 2] = Clamp(c.B + shade);
                px[i + 3] = 255;
            }
        return Png.Encode(KitSize, KitSize, px);
    }

    private static byte[] Digit(int digit)
    {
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
        const int L = 8, R = 21, T = 3, M = 14, B = 25, W = 4, H = 14;
        if ((m & 1) != 0) Bar(L, T, H, W);
        if ((m & 2) != 0) Bar(R, T, W, M - T + W);
        if ((m & 4) != 0) Bar(R, M, W, B - M + W);
        if ((m & 8) != 0) Bar(L, B, H, W);
        if ((m & 16) != 0) Bar(L, M, W, B - M + W);
        if ((m & 32) != 0) Bar(L, T, W, M - T + W);
        if ((m & 64) != 0) Bar(L, M, H, W);
        return Png.Encode(DigitSize, DigitSize, px);
    }

    private static byte[] Noise(int size, (byte R, byte G, byte B, byte A) c, int spread, Rng rng)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            int n = (int)((rng.Next() - 0.5f) * spread);
            px[i] = Clamp(c.R + n);
            px[i + 1] = Clamp(c.G + n);
            px[i + 2] = Clamp(c.B + n);
            px[i + 3] = c.A;
        }
        return Png.Encode(size, size, px);
    }

    /// <summary>A face: the skin with two eyes, brows and a mouth placed a little differently per texture.</summary>
    private static byte[] Face((byte R, byte G, byte B) skin, Rng rng)
    {
        const int S = SkinSize;
        var px = new byte[S * S * 4];
        int eyeY = 11 + (int)(rng.Next() * 3), gap = 5 + (int)(rng.Next() * 3), mouthW = 6 + (int)(rng.Next() * 5);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                (int r, int g, int b) = (skin.R, skin.G, skin.B);
                bool eye = (y == eyeY || y == eyeY + 1) && (Math.Abs(x - (S / 2 - gap)) <= 1 || Math.Abs(x - (S / 2 + gap)) <= 1);
                bool brow = y == eyeY - 3 && (Math.Abs(x - (S / 2 - gap)) <= 2 || Math.Abs(x - (S / 2 + gap)) <= 2);
                bool mouth = y == 23 && Math.Abs(x - S / 2) <= mouthW / 2;
                if (eye || brow) (r, g, b) = (30, 22, 18);
                else if (mouth) (r, g, b) = (150, 60, 60);
                int i = (y * S + x) * 4;
                px[i] = Clamp(r);
                px[i + 1] = Clamp(g);
                px[i + 2] = Clamp(b);
                px[i + 3] = 255;
            }
        return Png.Encode(S, S, px);
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    private sealed class Rng(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
