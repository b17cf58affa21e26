using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Vantor;

/// <summary>
/// The shaders built into the program: every embedded resource named "shaders/NAME.shader" or
/// "shaders/NAME.compute" of the engine's assembly and of the loaded assemblies that build on it, parsed once per
/// process (see <see cref="ShaderFileParser"/> for the format). Nothing is ever compiled from downloaded content:
/// the library holds only what was built into these assemblies. A file that does not parse is logged once and left out.
/// </summary>
internal static class ShaderLibrary
{
    private const string Prefix = "shaders/";
    private static readonly ConcurrentDictionary<string, ShaderDefinition> Shaders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, ComputeDefinition> Computes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> Registered = new();
    private static readonly ConcurrentDictionary<Assembly, bool> Examined = new();
    private static readonly object Gate = new();

    public static ShaderDefinition? FindShader(string name) => Find(Shaders, name);

    public static ComputeDefinition? FindCompute(string name) => Find(Computes, name);

    /// <summary>Every graphics shader registered so far (the engine's own at least).</summary>
    public static ICollection<ShaderDefinition> AllShaders
    {
        get
        {
            Register(typeof(ShaderLibrary).Assembly);
            RegisterLoadedAssemblies();
            return Shaders.Values;
        }
    }

    public static ICollection<ComputeDefinition> AllComputes
    {
        get
        {
            Register(typeof(ShaderLibrary).Assembly);
            RegisterLoadedAssemblies();
            return Computes.Values;
        }
    }

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.TryAdd(assembly, true))
            {
                return;
            }

            foreach (string resource in assembly.GetManifestResourceNames())
            {
                if (!resource.StartsWith(Prefix, StringComparison.Ordinal) ||
                    !(resource.EndsWith(".shader", StringComparison.Ordinal) || resource.EndsWith(".compute", StringComparison.Ordinal)))
                {
                    continue;
                }

                using var stream = assembly.GetManifestResourceStream(resource)!;
                using var reader = new StreamReader(stream, Encoding.UTF8);
                Add(reader.ReadToEnd(), resource[Prefix.Length..]);
            }
        }
    }

    /// <summary>Parses one file into the library; false (logged) when it does not parse or its name is taken.</summary>
    internal static bool Add(string text, string fileName)
    {
        object parsed;
        try
        {
            parsed = ShaderFileParser.Parse(text, fileName);
        }
        catch (FormatException e)
        {
            EngineLog.LogError("Shader library: " + e.Message);
            return false;
        }

        bool added = parsed switch
        {
            ShaderDefinition shader => Shaders.TryAdd(shader.Name, shader),
            ComputeDefinition compute => Computes.TryAdd(compute.Name, compute),
            _ => false,
        };
        if (!added)
        {
            EngineLog.LogError($"Shader library: {fileName} names a shader that another file already has; it is left out");
        }

        return added;
    }

    private static T? Find<T>(ConcurrentDictionary<string, T> table, string name)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(name);
        Register(typeof(ShaderLibrary).Assembly);
        if (table.TryGetValue(name, out var found))
        {
            return found;
        }

        return RegisterLoadedAssemblies() && table.TryGetValue(name, out found) ? found : null;
    }

    private static bool RegisterLoadedAssemblies() =>
        EngineAssemblies.RegisterNew(Examined, Registered.ContainsKey, Register);
}
