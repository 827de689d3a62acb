namespace Brakkon.Engine.UI;

/// <summary>One sprite's place in its atlas, in atlas pixels (y down from the top), with its slice borders.</summary>
public sealed class UISpriteData
{
    public string Name = "";
    public int X, Y, Width, Height;
    public int BorderLeft, BorderRight, BorderTop, BorderBottom;

    public bool HasBorder => (BorderLeft | BorderRight | BorderTop | BorderBottom) != 0;
}

/// <summary>
/// A named sheet of sprites: one texture (made by the backend) and where each sprite sits in it.
/// A name the atlas does not hold resolves to its placeholder sprite and is logged once.
/// </summary>
public sealed class UIAtlas
{
    /// <summary>The name of the sprite drawn for names the atlas does not hold.</summary>
    public const string PlaceholderName = "__missing";
    public const string DefaultName = "Main";

    private static readonly Dictionary<string, UIAtlas> _atlases = new(StringComparer.Ordinal);
    private static readonly object _gate = new();
    private readonly Dictionary<string, UISpriteData> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public UIAtlas(string name, int width, int height)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The backend's texture for this atlas (set by the renderer that made it).</summary>
    public object? Texture { get; set; }

    public IReadOnlyCollection<string> SpriteNames => _sprites.Keys;

    public void Add(UISpriteData sprite) => _sprites[sprite.Name] = sprite;

    public bool Contains(string name) => _sprites.ContainsKey(name);

    /// <summary>The sprite of that name, else the placeholder (logging the name once), else null.</summary>
    public UISpriteData? GetSprite(string? name)
    {
        if (name is not null && _sprites.TryGetValue(name, out UISpriteData? s)) return s;
        string key = name ?? "";
        if (_reportedMissing.Add(key)) Debug.LogWarning($"UI atlas '{Name}' has no sprite '{key}'; drawing a placeholder");
        return _sprites.TryGetValue(PlaceholderName, out UISpriteData? p) ? p : null;
    }

    /// <summary>Makes an atlas findable by name (replacing one of the same name).</summary>
    public static void Register(UIAtlas atlas) { lock (_gate) _atlases[atlas.Name] = atlas; }

    public static void Unregister(string name) { lock (_gate) _atlases.Remove(name); }

    public static UIAtlas? Get(string? name)
    {
        lock (_gate) return name is not null && _atlases.TryGetValue(name, out UIAtlas? a) ? a : null;
    }
}
