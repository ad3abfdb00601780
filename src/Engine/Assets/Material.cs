using Vector4 = System.Numerics.Vector4;

namespace GameShell.Engine.Assets;

/// <summary>A shader name with named float, colour, vector and texture properties (".mat").</summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The rate at which animations drawn with the material play, 1 being their own rate.</summary>
    public const string SpeedProperty = "_Speed";

    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, Color> _colors;
    private readonly Dictionary<string, Vector4> _vectors;
    private readonly Dictionary<string, Texture?> _textures;

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
        _floats = new(StringComparer.Ordinal);
        _colors = new(StringComparer.Ordinal);
        _vectors = new(StringComparer.Ordinal);
        _textures = new(StringComparer.Ordinal);
    }

    /// <summary>A copy with the same shader and property values; later changes to either do not reach the other.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        _floats = new(source._floats, StringComparer.Ordinal);
        _colors = new(source._colors, StringComparer.Ordinal);
        _vectors = new(source._vectors, StringComparer.Ordinal);
        _textures = new(source._textures, StringComparer.Ordinal);
    }

    public string Name { get; set; }
    public string Shader { get; }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;

    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    internal IEnumerable<Texture> Textures => _textures.Values.OfType<Texture>();

    public override string ToString() => $"{Name} (Material {Shader})";
}
