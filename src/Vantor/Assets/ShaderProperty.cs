using System.Numerics;

namespace Vantor;

/// <summary>
/// A property a shader declares: its name and id, type and default. A texture's default names a built-in texture
/// ("white", "black", "gray" or "bump"); the other types keep theirs in <see cref="DefaultValue"/> (a float in X).
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture)
{
    public int Id { get; } = Shader.PropertyToID(Name);
}
