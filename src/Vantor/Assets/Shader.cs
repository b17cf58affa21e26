namespace Vantor;

/// <summary>
/// A shader program built into the engine: GLSL 330 sources, its default render queue and blending. Shaders
/// are only ever taken from this built-in set, never compiled from downloaded content.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = [];

    internal Shader(string name, string vertexSource, string fragmentSource, int renderQueue, bool alphaBlend)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        RenderQueue = renderQueue;
        AlphaBlend = alphaBlend;
    }

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue { get; }

    /// <summary>True when the shader blends with what is behind it (and writes no depth).</summary>
    public bool AlphaBlend { get; }

    public bool IsSupported => true;

    internal string VertexSource { get; }

    internal string FragmentSource { get; }

    /// <summary>Every built-in shader, for back ends that compile them up front.</summary>
    public static IReadOnlyCollection<Shader> BuiltIn
    {
        get
        {
            EnsureBuiltIn();
            return s_builtIn.Values;
        }
    }

    /// <summary>A built-in shader by name, or null when there is none of that name.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltIn();
        return s_builtIn.TryGetValue(name, out var shader) && IsAlive(shader) ? shader : Rebuild(name);
    }

    /// <summary>A stable id for a property name (the same name gives the same id for the life of the process).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_propertyIds)
        {
            if (!s_propertyIds.TryGetValue(name, out int id))
            {
                id = s_propertyNames.Count;
                s_propertyNames.Add(name);
                s_propertyIds.Add(name, id);
            }

            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (s_propertyIds)
        {
            return (uint)id < (uint)s_propertyNames.Count ? s_propertyNames[id] : "";
        }
    }

    private static void EnsureBuiltIn()
    {
        if (s_builtIn.Count == 0)
        {
            foreach (var shader in BuiltInShaders.Create())
            {
                s_builtIn[shader.Name] = shader;
            }
        }
    }

    // An engine restart destroys every object, built-in shaders included; they are made again on demand.
    private static Shader? Rebuild(string name)
    {
        foreach (var shader in BuiltInShaders.Create())
        {
            if (!s_builtIn.TryGetValue(shader.Name, out var old) || !IsAlive(old))
            {
                s_builtIn[shader.Name] = shader;
            }
        }

        return s_builtIn.TryGetValue(name, out var found) ? found : null;
    }
}
