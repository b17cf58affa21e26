using System.Numerics;

namespace Vantor;

/// <summary>
/// A shader with its values: floats, colours, vectors, matrices and textures by property name, keywords, the main
/// colour ("_Color") and texture ("_MainTex"), and a render queue (the shader's unless set). Every property the
/// shader's passes use reaches the GPU: the renderer's property block wins, then the material, then the shader
/// globals, then the shader's declared default. A value read back that the material never set is the declared default.
/// </summary>
public sealed class Material : EngineObject
{
    private readonly ShaderPropertySet _properties = new();
    private readonly KeywordSet _keywords = new();
    private Shader _shader;
    private int _renderQueue = -1;
    private VariantCache[] _variants = [];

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
        _keywords.ReplaceWith(source._keywords.ToArray());
        _renderQueue = source._renderQueue;
        Name = source.Name;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            _variants = [];
        }
    }

    /// <summary>The queue this material draws in: its own when set (0 and up), else the shader's; -1 resets.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    public int PassCount => _shader.PassCount;

    /// <summary>The shader's main colour (<see cref="Vantor.Shader.MainColorPropertyId"/>), "_Color" when it has none.</summary>
    public Color Color
    {
        get => GetColor(MainColorId);
        set => SetColor(MainColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperties.MainTexture);
        set => SetTexture(ShaderProperties.MainTexture, value);
    }

    /// <summary>The enabled keywords, in no particular order; setting replaces them all.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set => _keywords.ReplaceWith(value);
    }

    /// <summary>Counts changes of values, so back ends upload them again only after one.</summary>
    internal int ValueVersion => _properties.Version;

    internal int KeywordVersion => _keywords.Version;

    internal ShaderPropertySet Properties => _properties;

    public string GetPassName(int pass) => (uint)pass < (uint)PassCount ? _shader.GetPass(pass).Name : "";

    /// <summary>The index of the shader pass named <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName) => _shader.FindPass(passName);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _properties.TryGetFloat(id, out float value) ? value : Declared(id).X;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value) => _properties.SetVector(id, ShaderPropertySet.ToVector(value));

    /// <summary>The colour of a property; unset, the shader's default (white for an undeclared main colour, else transparent black).</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id)
    {
        if (_properties.TryGetVector(id, out var value))
        {
            return ShaderPropertySet.ToColor(value);
        }

        if (id == ShaderProperties.Color && !_shader.HasProperty(id))
        {
            return new Color(1f, 1f, 1f, 1f);
        }

        return ShaderPropertySet.ToColor(Declared(id));
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => _properties.SetVector(id, value);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int id) => _properties.TryGetVector(id, out var value) ? value : Declared(id);

    public void SetMatrix(string name, Matrix4x4 value) => _properties.SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => _properties.SetMatrix(id, value);

    public Matrix4x4 GetMatrix(string name) => _properties.TryGetMatrix(Shader.PropertyToID(name), out var value) ? value : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => _properties.SetTexture(id, value);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id) => _properties.TryGetTexture(id, out var value) ? value : null;

    /// <summary>Whether the shader declares the property (not whether a value was set).</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name);

    public bool HasProperty(int id) => _shader.HasProperty(id);

    public void EnableKeyword(string keyword) => _keywords.Set(keyword, true);

    public void DisableKeyword(string keyword) => _keywords.Set(keyword, false);

    public void SetKeyword(string keyword, bool enabled) => _keywords.Set(keyword, enabled);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Takes every value, keyword and the queue of <paramref name="source"/>, keeping this material's shader.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _properties.CopyFrom(source._properties);
        _keywords.ReplaceWith(source._keywords.ToArray());
        _renderQueue = source._renderQueue;
    }

    /// <summary>
    /// The variant of shader pass <paramref name="pass"/> to draw: bit i set when the pass's keyword i is on in this
    /// material or globally. Kept until a keyword changes, so a steady frame decides nothing again.
    /// </summary>
    internal uint Variant(int pass, ShaderGlobals globals)
    {
        if (_variants.Length != _shader.PassCount)
        {
            _variants = new VariantCache[_shader.PassCount];
        }

        ref var cache = ref _variants[pass];
        if (cache.Valid && cache.Own == KeywordVersion && cache.Global == globals.KeywordVersion)
        {
            return cache.Mask;
        }

        uint mask = _keywords.VariantOf(_shader.GetPass(pass).Keywords, globals.Keywords);
        cache = new VariantCache { Valid = true, Own = KeywordVersion, Global = globals.KeywordVersion, Mask = mask };
        return mask;
    }

    private int MainColorId => _shader.HasMainColor ? _shader.MainColorPropertyId : ShaderProperties.Color;

    private Vector4 Declared(int id) => _shader.Definition.FindProperty(id)?.DefaultValue ?? Vector4.Zero;

    private struct VariantCache
    {
        public bool Valid;
        public int Own;
        public int Global;
        public uint Mask;
    }
}
