using System.Numerics;

namespace Vantor;

/// <summary>
/// A property a shader declares: its name and id, type and default. A texture's default names a built-in texture
/// ("white", "black", "gray", "bump" or "clear", which is transparent black); the other types keep theirs in
/// <see cref="DefaultValue"/> (a float in X). A colour may be flagged as the shader's main colour (the word "main"
/// after its default).
/// </summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultValue, string DefaultTexture)
{
    public int Id { get; } = Shader.PropertyToID(Name);

    /// <summary>Whether the file flags this colour as the shader's main colour.</summary>
    public bool IsMainColor { get; init; }
}
