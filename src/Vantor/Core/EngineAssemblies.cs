using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>
/// Finds the loaded assemblies that build on the engine, for registries that take types or resources from them
/// (component types, the shader library, renderer features): a program need not list its assemblies.
/// </summary>
internal static class EngineAssemblies
{
    /// <summary>
    /// Calls <paramref name="register"/> for each loaded assembly that references the engine and that neither
    /// <paramref name="isRegistered"/> nor <paramref name="examined"/> knows yet; true when it called it at all.
    /// Each assembly is looked at once, so names that stay unknown cost little.
    /// </summary>
    public static bool RegisterNew(ConcurrentDictionary<Assembly, bool> examined, Func<Assembly, bool> isRegistered, Action<Assembly> register)
    {
        string engine = typeof(EngineAssemblies).Assembly.GetName().Name!;
        bool added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || isRegistered(assembly) || !examined.TryAdd(assembly, true))
            {
                continue;
            }

            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name == engine)
                {
                    register(assembly);
                    added = true;
                    break;
                }
            }
        }

        return added;
    }
}
