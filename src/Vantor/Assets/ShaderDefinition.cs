namespace Vantor;

/// <summary>
/// A shader as its library file describes it: name, default queue, declared properties, shared GLSL and passes.
/// Immutable and process-wide; each engine wraps it in a <see cref="Shader"/> object of its own.
/// </summary>
internal sealed class ShaderDefinition
{
    public ShaderDefinition(
        string name,
        string fileName,
        int renderQueue,
        ShaderProperty[] properties,
        ShaderSourceBlock? common,
        ShaderSourceBlock? vertex,
        ShaderPass[] passes)
    {
        Name = name;
        FileName = fileName;
        RenderQueue = renderQueue;
        Properties = properties;
        Common = common;
        Vertex = vertex;
        Passes = passes;
        foreach (var pass in passes)
        {
            pass.Owner = this;
        }
    }

    public string Name { get; }

    public string FileName { get; }

    public int RenderQueue { get; }

    public ShaderProperty[] Properties { get; }

    /// <summary>GLSL that every stage of every pass sees, after the declarations.</summary>
    public ShaderSourceBlock? Common { get; }

    /// <summary>The vertex stage of passes that have none of their own; null means the library's standard one.</summary>
    public ShaderSourceBlock? Vertex { get; }

    public ShaderPass[] Passes { get; }

    public ShaderProperty? FindProperty(int id)
    {
        foreach (var property in Properties)
        {
            if (property.Id == id)
            {
                return property;
            }
        }

        return null;
    }
}
