using System.Numerics;

namespace Vantor;

/// <summary>
/// Named shader values keyed by property id: the one store behind materials and property blocks.
/// Colours and vectors share one table (a colour is a vector), as shaders see them.
/// </summary>
internal sealed class ShaderPropertySet
{
    private readonly Dictionary<int, float> _floats = [];
    private readonly Dictionary<int, Vector4> _vectors = [];
    private readonly Dictionary<int, Texture?> _textures = [];

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0;

    public void SetFloat(int id, float value) => _floats[id] = value;

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public void SetTexture(int id, Texture? value) => _textures[id] = value;

    public bool TryGetTexture(int id, out Texture? value) => _textures.TryGetValue(id, out value);

    public bool Has(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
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

        foreach (var pair in other._textures)
        {
            _textures[pair.Key] = pair.Value;
        }
    }

    public static Vector4 ToVector(Color color) => new(color.R, color.G, color.B, color.A);

    public static Color ToColor(Vector4 value) => new(value.X, value.Y, value.Z, value.W);
}
