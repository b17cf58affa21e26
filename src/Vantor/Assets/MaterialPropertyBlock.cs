using System.Numerics;

namespace Vantor;

/// <summary>
/// Values that one renderer puts over its shared material without copying it: they win over the material's for
/// that renderer alone. A renderer copies the block when it is set, so changing a block after setting it changes
/// nothing until it is set again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal ShaderPropertySet Properties { get; } = new();

    public bool IsEmpty => Properties.IsEmpty;

    public void Clear() => Properties.Clear();

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public float GetFloat(string name) => Properties.TryGetFloat(Shader.PropertyToID(name), out float value) ? value : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetColor(string name, Color value) => Properties.SetVector(Shader.PropertyToID(name), ShaderPropertySet.ToVector(value));

    public void SetColor(int id, Color value) => Properties.SetVector(id, ShaderPropertySet.ToVector(value));

    public Color GetColor(string name) =>
        Properties.TryGetVector(Shader.PropertyToID(name), out var value) ? ShaderPropertySet.ToColor(value) : new Color(0f, 0f, 0f, 0f);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public Vector4 GetVector(string name) => Properties.TryGetVector(Shader.PropertyToID(name), out var value) ? value : Vector4.Zero;

    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(Shader.PropertyToID(name), value);

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToID(name), value);

    public Texture? GetTexture(string name) => Properties.TryGetTexture(Shader.PropertyToID(name), out var value) ? value : null;

    /// <summary>Whether the block sets a value for the property.</summary>
    public bool HasProperty(string name) => Properties.Has(Shader.PropertyToID(name));
}
