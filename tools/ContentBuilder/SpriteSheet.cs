/*
 * Turns one JSON sheet description into a set of asset files held in memory, keyed by asset path.
 * Generate parses and checks the description, then walks the sprites in order: each gets a grid
 * cell, a random colour and a shape that Draw paints into one shared RGBA buffer. The buffer is
 * encoded as PNG only after the loop, once every cell is painted. Bad input ends in a
 * BuildException that starts with the source name, so no partial result is returned.
 */
using System.Text.Json;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Generates a sprite sheet from a ".sheet" description: a seed, a cell size, a column count and
/// the sprites (name, shape, optional border). Gives the texture, one ".sprite" per sprite and a
/// ".spriteatlas" of the sheet's name listing the sprites in the sheet's order.
/// </summary>
public static class SpriteSheet
{
    public sealed record SheetSprite(string Name, string Shape, float[]? Border);
    public sealed record Sheet(int Seed, int Cell, int Columns, SheetSprite[] Sprites);

    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true };

    /// <param name="texturePath">Asset path the texture gets (lower case, ".png").</param>
    /// <param name="folder">Asset folder for the sprites ("" or ending with "/").</param>
    public static Dictionary<string, byte[]> Generate(string source, byte[] json, string texturePath, string folder)
    {
        Sheet sheet;
        try
        {
            // The JSON literal null deserializes to a null reference without a JsonException, so
            // it needs its own error.
            sheet = JsonSerializer.Deserialize<Sheet>(json, s_options) ?? throw new BuildException($"{source}: empty sprite sheet");
        }
        catch (JsonException e)
        {
            throw new BuildException($"{source}: {e.Message}");
        }
        // Fields absent from the JSON arrive as 0 or null and fail here too. At least one column
        // keeps the divisions below from dividing by zero.
        if (sheet.Cell is < 4 or > 512 || sheet.Columns is < 1 or > 64 || sheet.Sprites is not { Length: > 0 })
            throw new BuildException($"{source}: a sheet needs a cell of 4..512 pixels, 1..64 columns and sprites");
        // Rounds up so a partly filled last row still gets space: 10 sprites in 4 columns give (10
        // + 3) / 4 = 3 rows.
        int rows = (sheet.Sprites.Length + sheet.Columns - 1) / sheet.Columns;
        int w = sheet.Cell * sheet.Columns, h = sheet.Cell * rows;
        var pixels = new byte[w * h * 4];
        // The seed fixes the colours, which are drawn in sprite order, three numbers each.
        // Inserting or moving a sprite therefore recolours those after it.
        var rng = new Random(sheet.Seed);
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var spritePaths = new string[sheet.Sprites.Length];
        for (int i = 0; i < sheet.Sprites.Length; i++)
        {
            SheetSprite s = sheet.Sprites[i] ?? throw new BuildException($"{source}: sprite {i} is null, not an object");
            // A null border is allowed and is written as four zeros below.
            if (s.Border is not (null or { Length: 4 }) || (s.Border is { } border && !border.All(v => float.IsFinite(v) && v >= 0)))
                throw new BuildException($"{source}: \"border\" of sprite {i} is four finite numbers of at least 0");
            if (string.IsNullOrEmpty(s.Name) || s.Name != s.Name.ToLowerInvariant() || s.Name.Contains('/'))
                throw new BuildException($"{source}: sprite {i} needs a lower-case name without '/'");
            // Cells fill left to right, then down: with 4 columns of 32 pixels, sprite 5 starts at
            // x 32, y 32.
            int x0 = i % sheet.Columns * sheet.Cell, y0 = i / sheet.Columns * sheet.Cell;
            byte r = (byte)rng.Next(64, 256), g = (byte)rng.Next(64, 256), b = (byte)rng.Next(64, 256);
            Draw(pixels, w, x0, y0, sheet.Cell, s.Shape, r, g, b, source);
            string spritePath = folder + s.Name + ".sprite";
            // TryAdd rather than the indexer, so a repeated name fails instead of replacing the
            // earlier sprite.
            if (!result.TryAdd(spritePath, JsonSerializer.SerializeToUtf8Bytes(new
            {
                texture = texturePath,
                rect = new[] { x0, y0, sheet.Cell, sheet.Cell },
                pivot = new[] { 0.5f, 0.5f },
                border = s.Border ?? [0, 0, 0, 0],
            })))
                throw new BuildException($"{source}: two sprites are named '{s.Name}'");
            spritePaths[i] = spritePath;
        }
        result[texturePath] = ImageCodec.EncodePng(w, h, pixels);
        // Swaps the extension only: "ui/icons.png" gives "ui/icons.spriteatlas".
        result[texturePath[..^Path.GetExtension(texturePath).Length] + ".spriteatlas"] =
            JsonSerializer.SerializeToUtf8Bytes(new { sprites = spritePaths });
        return result;
    }

    private static void Draw(byte[] px, int stride, int x0, int y0, int cell, string shape, byte r, byte g, byte b, string source)
    {
        // The centre lies between pixels when the cell is even: a cell of 4 gives 1.5, so a circle
        // keeps pixel (1,1) at 0.5 <= 2.25 but drops (0,1) at 2.5.
        float c = (cell - 1) / 2f;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                float dx = x - c, dy = y - c;
                // A null or unknown shape throws on the first pixel. The frame is a quarter cell
                // thick, at least 1 pixel given the minimum cell of 4.
                bool inside = shape switch
                {
                    "square" => true,
                    "circle" => dx * dx + dy * dy <= c * c,
                    "diamond" => Math.Abs(dx) + Math.Abs(dy) <= c,
                    "frame" => x < cell / 4 || y < cell / 4 || x >= cell - cell / 4 || y >= cell - cell / 4,
                    _ => throw new BuildException($"{source}: unknown shape '{shape}' (square, circle, diamond, frame)"),
                };
                // Skipped pixels keep the new array's zeros, so they stay fully transparent.
                if (!inside)
                    continue;
                int i = ((y0 + y) * stride + x0 + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
    }
}
