using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>Named float, colour and vector values, the common store of materials and property blocks.</summary>
public abstract class MaterialProperties
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>Counts every change, so that what is derived from the values (a colour replacement) is rebuilt only when they moved.</summary>
    public int Version { get; private protected set; }

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    /// <summary>The value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);

    /// <summary>The value, or clear black when it was never set.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name);

    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0 && _vectors.Count == 0;

    public virtual void Clear()
    {
        _floats.Clear();
        _colors.Clear();
        _vectors.Clear();
        Version++;
    }

    private protected void CopyInto(MaterialProperties target)
    {
        foreach (var (k, v) in _floats) target._floats[k] = v;
        foreach (var (k, v) in _colors) target._colors[k] = v;
        foreach (var (k, v) in _vectors) target._vectors[k] = v;
        target.Version++;
    }
}

/// <summary>
/// A material as data: a shader name, enabled keywords and named properties, with its main colour under "_Color".
/// Copies are independent (a hue swap on one unit's copy leaves the shared one alone). The renderer reads what it knows.
/// </summary>
public sealed class Material : MaterialProperties
{
    public const string MainColorProperty = "_Color";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string name, string shader = "Default")
    {
        Name = name;
        Shader = shader;
        SetColor(MainColorProperty, Color.White);
    }

    /// <summary>An independent copy of <paramref name="source"/>: same shader, keywords and properties.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        source.CopyInto(this);
        _keywords.UnionWith(source._keywords);
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    /// <summary>Copies every property, keyword and texture of <paramref name="source"/> into this one (the name and shader stay).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        source.CopyInto(this);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        Version++;
        _textures.Clear();
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    /// <summary>The texture, or none when it was never set.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public string Name { get; set; }

    public string Shader { get; set; }

    public Color Color
    {
        get => GetColor(MainColorProperty);
        set => SetColor(MainColorProperty, value);
    }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => Name;
}

/// <summary>Per-renderer values that override a shared material's, without copying it.</summary>
public sealed class MaterialPropertyBlock : MaterialProperties
{
    /// <summary>Writes this block's values over <paramref name="target"/>'s (what a renderer sees: the material, then its block).</summary>
    public void ApplyTo(Material target) => CopyInto(target);
}

/// <summary>
/// A skeleton's (or any renderer's) replacements for the materials it would draw with: a per-unit copy registered
/// over the shared atlas material, so that one unit's hue swap changes only that unit.
/// </summary>
public sealed class MaterialOverrides
{
    private readonly Dictionary<Material, Material> _overrides = new(ReferenceEqualityComparer.Instance);

    public int Count => _overrides.Count;

    /// <summary>Draws with <paramref name="replacement"/> wherever <paramref name="original"/> would be used (a later call replaces an earlier one).</summary>
    public void Set(Material original, Material replacement) => _overrides[original] = replacement;

    public bool Remove(Material original) => _overrides.Remove(original);

    public void Clear() => _overrides.Clear();

    public bool TryGet(Material original, out Material replacement) => _overrides.TryGetValue(original, out replacement!);

    /// <summary>The override of <paramref name="material"/>, or the material itself.</summary>
    public Material Resolve(Material material) => _overrides.TryGetValue(material, out var replacement) ? replacement : material;
}
