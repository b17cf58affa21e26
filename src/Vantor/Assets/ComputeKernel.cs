namespace Vantor;

/// <summary>One kernel of a compute shader: its index, name, GLSL and the thread-group size its layout declares.</summary>
public sealed class ComputeKernel
{
    internal ComputeKernel(int index, string name, ShaderSourceBlock source, int sizeX, int sizeY, int sizeZ)
    {
        Index = index;
        Name = name;
        Source = source;
        ThreadGroupSizeX = sizeX;
        ThreadGroupSizeY = sizeY;
        ThreadGroupSizeZ = sizeZ;
    }

    public int Index { get; }

    public string Name { get; }

    public int ThreadGroupSizeX { get; }

    public int ThreadGroupSizeY { get; }

    public int ThreadGroupSizeZ { get; }

    internal ShaderSourceBlock Source { get; }

    internal ComputeDefinition Owner { get; set; } = null!;
}
