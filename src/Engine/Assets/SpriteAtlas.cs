using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// A set of sprites known by name, packed together. Stored as a ".spriteatlas" JSON file that lists
/// the asset paths of its sprites: {"sprites": ["ui/icons/ball.sprite", ...]}; the content builder
/// writes one for every sprite sheet.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.OrdinalIgnoreCase);

    /// <exception cref="ArgumentException">two sprites carry the same name.</exception>
    public SpriteAtlas(string name, IReadOnlyList<Sprite> sprites) : base(name)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        _sprites = new Sprite[sprites.Count];
        for (int i = 0; i < _sprites.Length; i++)
        {
            Sprite s = sprites[i] ?? throw new ArgumentException($"sprite {i} of atlas '{name}' is null", nameof(sprites));
            if (!_byName.TryAdd(s.Name, s))
                throw new ArgumentException($"atlas '{name}' holds two sprites named '{s.Name}'", nameof(sprites));
            _sprites[i] = s;
        }
    }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite of that name (any letter case), or null.</summary>
    public Sprite? GetSprite(string name) => name is null ? null : _byName.GetValueOrDefault(name);

    /// <summary>Every sprite, in the atlas's order (a new array).</summary>
    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();

    /// <summary>Fills <paramref name="sprites"/> from the start with the atlas's sprites; the number written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        int n = Math.Min(sprites.Length, _sprites.Length);
        Array.Copy(_sprites, sprites, n);
        return n;
    }

    /// <summary>The sprite asset paths a stored atlas lists, in order.</summary>
    /// <exception cref="InvalidDataException">the text is not an atlas.</exception>
    public static string[] ReadSpritePaths(byte[] json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("an atlas needs a \"sprites\" list");
            var paths = new string[list.GetArrayLength()];
            int i = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                string? p = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                if (string.IsNullOrEmpty(p) || !p.EndsWith(".sprite", StringComparison.Ordinal) || p != p.ToLowerInvariant())
                    throw new InvalidDataException($"atlas entry {i} is not a lower-case \".sprite\" asset path");
                paths[i++] = p;
            }
            return paths;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
