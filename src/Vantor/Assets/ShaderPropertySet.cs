using System.Numerics;

namespace Vantor;

/// <summary>
/// Named shader values keyed by property id: the one store behind materials, property blocks and the shader globals.
/// Colours and vectors share one table (a colour is a vector), as shaders see them. <see cref="Version"/> counts
/// changes, so a back end uploads a set's values again only after it changed.
/// </summary>
internal sealed class ShaderPropertySet
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Matrix4x4> _matrices = [];
    private readonly Dictionary<int, Texture?> _textures = [];

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _matrices.Count == 0 && _textures.Count == 0;

    /// <summary>Counts every change of the set.</summary>
    public int Version { get; private set; }

    // Setting a value a set already holds changes nothing, so a value written every frame uploads nothing.
    public void SetFloat(int id, float value)
    {
        if (_floats.TryGetValue(id, out float old) && old.Equals(value))
        {
            return;
        }

        _floats[id] = value;
        Version++;
    }

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public void SetVector(int id, Vector4 value)
    {
        if (_vectors.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        _vectors[id] = value;
        Version++;
    }

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public void SetMatrix(int id, Matrix4x4 value)
    {
        if (_matrices.TryGetValue(id, out var old) && old.Equals(value))
        {
            return;
        }

        _matrices[id] = value;
        Version++;
    }

    public bool TryGetMatrix(int id, out Matrix4x4 value) => _matrices.TryGetValue(id, out value);

    public void SetTexture(int id, Texture? value)
    {
        if (_textures.TryGetValue(id, out var old) && ReferenceEquals(old, value))
        {
            return;
        }

        _textures[id] = value;
        Version++;
    }

    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);

    /// <summary>Every texture set, for walks over what an asset references.</summary>
    public Dictionary<int, Texture?>.ValueCollection Textures => _textures.Values;

    public Texture? TryGetTextureOrNull(int id) => _textures.TryGetValue(id, out var value) ? value : null;

    public bool RemoveTexture(int id)
    {
        bool removed = _textures.Remove(id);
        if (removed)
        {
            Version++;
        }

        return removed;
    }

    public bool Has(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _matrices.ContainsKey(id) || _textures.ContainsKey(id);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
        Version++;
    }

    public void CopyFrom(ShaderPropertySet other)
    {
        Clear();
        foreach (var pair in other._floats)
        {
            _floats[pair.Key] = pair.Value;
        }

        foreach (var pair in other._vectors)
        {
            _vectors[pair.Key] = pair.Value;
        }

        foreach (var pair in other._matrices)
        {
            _matrices[pair.Key] = pair.Value;
        }

        foreach (var pair in other._textures)
        {
            _textures[pair.Key] = pair.Value;
        }
    }

    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);

    public static Color ToColor(Vector4 value) => new(value.X, value.Y, value.Z, value.W);
}
