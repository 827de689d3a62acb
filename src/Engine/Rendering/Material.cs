using System.Numerics;

namespace Brakkon.Engine;

/// <summary>
/// How a surface is drawn: a shader by name, a colour, a texture with offset and scale, and any
/// named float, colour, vector or texture property the shader reads. Shared by every renderer
/// that uses it, so renderers with the same mesh and material draw in one batch.
/// </summary>
public sealed class Material
{
    private static int _nextId;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    /// <summary>
    /// A vector (x, y): the surface fades out towards the camera, whole at a view depth of y
    /// and gone at x (off while y &lt;= x). Draw such a material in the blended queue.
    /// </summary>
    public const string NearFadeProperty = "_NearFade";

    public Material() : this(Shader.Find(Shader.LitName)) { }
    public Material(Shader shader) { Id = Interlocked.Increment(ref _nextId); Shader = shader ?? Shader.Find(Shader.LitName); }
    public Material(Material source)
    {
        Id = Interlocked.Increment(ref _nextId);
        Shader = source.Shader; Name = source.Name; _renderQueue = source._renderQueue;
        MainTextureOffset = source.MainTextureOffset; MainTextureScale = source.MainTextureScale;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public int Id { get; }
    /// <summary>Moves whenever what the material draws may change (its shader, a property, a keyword), so a kept picture knows to redraw it.</summary>
    public int Version { get; private set; }
    public string Name { get; set; } = "Material";
    public Shader Shader { get => _shader; set { if (!ReferenceEquals(_shader, value)) Version++; _shader = value; } }
    private Shader _shader = null!;

    /// <summary>"_Color"; white until set.</summary>
    public Color Color { get => HasProperty(ColorProperty) ? GetColor(ColorProperty) : Color.White; set => SetColor(ColorProperty, value); }
    /// <summary>"_MainTex"; none draws the colour alone.</summary>
    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    public Vector2 MainTextureOffset { get => _mainOffset; set { if (_mainOffset != value) Version++; _mainOffset = value; } }
    public Vector2 MainTextureScale { get => _mainScale; set { if (_mainScale != value) Version++; _mainScale = value; } }
    private Vector2 _mainOffset, _mainScale = Vector2.One;

    /// <summary>Draw order: below 2500 opaque (front to back), from 2500 blended (back to front).</summary>
    public int RenderQueue { get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue; set { if (_renderQueue != value) Version++; _renderQueue = value; } }
    public bool IsTransparent => RenderQueue >= 2500;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) { if (!_floats.TryGetValue(name, out float old) || !old.Equals(value)) Version++; _floats[name] = value; }
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;
    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? Color.FromVector4(v) : Color.Clear;
    public void SetVector(string name, Vector4 value) { if (!_vectors.TryGetValue(name, out Vector4 old) || !old.Equals(value)) Version++; _vectors[name] = value; }
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture? value) { if (!_textures.TryGetValue(name, out Texture? old) || !ReferenceEquals(old, value)) Version++; _textures[name] = value; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset) { if (name == MainTexProperty) MainTextureOffset = offset; else SetVector(name + "_ST_Offset", new Vector4(offset, 0, 0)); }
    public void SetTextureScale(string name, Vector2 scale) { if (name == MainTexProperty) MainTextureScale = scale; else SetVector(name + "_ST_Scale", new Vector4(scale, 0, 0)); }
    public Vector2 GetTextureOffset(string name) => name == MainTexProperty ? MainTextureOffset : AsVector2(GetVector(name + "_ST_Offset"));
    public Vector2 GetTextureScale(string name) => name == MainTexProperty ? MainTextureScale : (HasProperty(name + "_ST_Scale") ? AsVector2(GetVector(name + "_ST_Scale")) : Vector2.One);

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Copies every property of another material onto this one (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        MainTextureOffset = other.MainTextureOffset; MainTextureScale = other.MainTextureScale;
        Version++;
    }

    private static Vector2 AsVector2(Vector4 v) => new(v.X, v.Y);
    public override string ToString() => $"{Name} ({Shader.Name})";
}
