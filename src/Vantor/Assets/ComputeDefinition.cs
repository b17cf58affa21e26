namespace Vantor;

/// <summary>A compute shader as its library file describes it: name, keywords, shared GLSL and kernels. Process-wide.</summary>
internal sealed class ComputeDefinition
{
    public ComputeDefinition(string name, string fileName, string[] keywords, ShaderSourceBlock? common, ComputeKernel[] kernels)
    {
        Name = name;
        FileName = fileName;
        Keywords = keywords;
        Common = common;
        Kernels = kernels;
        foreach (var kernel in kernels)
        {
            kernel.Owner = this;
        }
    }

    public string Name { get; }

    public string FileName { get; }

    public string[] Keywords { get; }

    public ShaderSourceBlock? Common { get; }

    public ComputeKernel[] Kernels { get; }
}
