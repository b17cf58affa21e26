using System.Numerics;

namespace Vantor;

/// <summary>
/// Values that one renderer puts over its shared material without copying it. A renderer copies the block
/// when it is set, so changing a block after setting it changes nothing until it is set again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal ShaderPropertySet Properties { get; } = new();

    public bool IsEmpty => Properties.IsEmpty;

    public void Clear() => Properties.Clear();

    public void SetFloat(string name, float value) => Properties.SetFloat(Shader.PropertyToID(name), value);

    public float GetFloat(string name) => Properties.TryGetFloat(Shader.PropertyToID(name), out float value) ? value : 0f;

    public void SetColor(string name, Color value) => Properties.SetVector(Shader.PropertyToID(name), ShaderPropertySet.ToVector(value));

    public Color GetColor(string name) =>
        Properties.TryGetVector(Shader.PropertyToID(name), out var value) ? ShaderPropertySet.ToColor(value) : new Color(0f, 0f, 0f, 0f);

    public void SetVector(string name, Vector4 value) => Properties.SetVector(Shader.PropertyToID(name), value);

    public Vector4 GetVector(string name) => Properties.TryGetVector(Shader.PropertyToID(name), out var value) ? value : Vector4.Zero;

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(Shader.PropertyToID(name), value);

    public Texture? GetTexture(string name) => Properties.TryGetTexture(Shader.PropertyToID(name), out var value) ? value : null;
}
