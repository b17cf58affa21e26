using Silk.NET.OpenGL;

namespace Vantor.Rendering;

/// <summary>One active uniform of a program that takes a shader property (by id): where it is and what it holds.</summary>
internal struct GlUniform
{
    public int PropertyId;
    public int Location;
    public GLEnum Type;

    /// <summary>For samplers and images: the texture or image unit given to it at link time.</summary>
    public int Unit;

    /// <summary>For samplers: the location of the "NAME_TexelSize" vec4, or -1.</summary>
    public int TexelSizeLocation;
}
