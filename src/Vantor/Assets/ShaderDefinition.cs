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
        MainColorId = FindMainColor(properties);
        foreach (var pass in passes)
        {
            pass.Owner = this;
        }
    }

    public string Name { get; }

    public string FileName { get; }

    public int RenderQueue { get; }

    /// <summary>The shader's level of detail (<c>@lod</c>, 0 when not given): draws need a maximum at least this high.</summary>
    public int Lod { get; init; }

    public ShaderProperty[] Properties { get; }

    /// <summary>GLSL that every stage of every pass sees, after the declarations.</summary>
    public ShaderSourceBlock? Common { get; }

    /// <summary>The vertex stage of passes that have none of their own; null means the library's standard one.</summary>
    public ShaderSourceBlock? Vertex { get; }

    public ShaderPass[] Passes { get; }

    /// <summary>The id of the main colour: the colour flagged as such, else a declared colour "_Color"; -1 for none.</summary>
    public int MainColorId { get; }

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

    private static int FindMainColor(ShaderProperty[] properties)
    {
        int fallback = -1;
        foreach (var property in properties)
        {
            if (property.IsMainColor)
            {
                return property.Id;
            }

            if (property.Type == ShaderPropertyType.Color && property.Id == ShaderProperties.Color)
            {
                fallback = property.Id;
            }
        }

        return fallback;
    }
}
