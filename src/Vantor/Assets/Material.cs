using System.Numerics;

namespace Vantor;

/// <summary>
/// A shader with its values: floats, colours, vectors and textures by property name, keywords, the main colour
/// ("_Color", white unless set) and a render queue (the shader's unless set).
/// </summary>
public sealed class Material : EngineObject
{
    private readonly ShaderPropertySet _properties = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        _properties.CopyFrom(source._properties);
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        Name = source.Name;
    }

    public Shader Shader
    {
        get => _shader;
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The queue this material draws in: its own when set (0 and up), else the shader's; -1 resets.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public Color Color
    {
        get => GetColor(ShaderProperties.Color);
        set => SetColor(ShaderProperties.Color, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperties.MainTexture);
        set => SetTexture(ShaderProperties.MainTexture, value);
    }

    /// <summary>The enabled keywords, in no particular order; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => [.. _keywords];
        set
        {
            _keywords.Clear();
            if (value != null)
            {
                _keywords.UnionWith(value);
            }
        }
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _properties.TryGetFloat(id, out float value) ? value : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => _properties.SetVector(id, ShaderPropertySet.ToVector(value));

    /// <summary>The colour of a property; white for the main colour when unset, else transparent black.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        if (_properties.TryGetVector(id, out var value))
        {
            return ShaderPropertySet.ToColor(value);
        }

        return id == ShaderProperties.Color ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 0f);
    }

    public void SetVector(string name, Vector4 value) => _properties.SetVector(Shader.PropertyToID(name), value);

    public Vector4 GetVector(string name) => _properties.TryGetVector(Shader.PropertyToID(name), out var value) ? value : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => _properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => _properties.TryGetTexture(id, out var value) ? value : null;

    public bool HasProperty(string name) => _properties.Has(Shader.PropertyToID(name));

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal ShaderPropertySet Properties => _properties;
}
