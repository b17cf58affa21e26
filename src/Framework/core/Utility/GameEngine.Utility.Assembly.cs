using System.Reflection;

namespace GameEngine;

public static partial class Utility
{
    /// <summary>Type lookup by name across the code modules loaded into the process.</summary>
    public static class Assembly
    {
        private static readonly System.Reflection.Assembly[] s_Assemblies = AppDomain.CurrentDomain.GetAssemblies();
        private static readonly Dictionary<string, Type> s_CachedTypes = new(StringComparer.Ordinal);

        public static System.Reflection.Assembly[] GetAssemblies() => s_Assemblies;

        /// <summary>Every type of every module, in module order.</summary>
        public static Type[] GetTypes()
        {
            var results = new List<Type>();
            GetTypes(results);
            return results.ToArray();
        }

        public static void GetTypes(List<Type> results)
        {
            ArgumentNullException.ThrowIfNull(results);
            results.Clear();
            foreach (var assembly in s_Assemblies)
            {
                results.AddRange(LoadableTypes(assembly));
            }
        }

        /// <summary>
        /// The type of that name: as given (an assembly-qualified name, or a type of this module or the core
        /// library), else as "{name}, {module}" for each loaded module in turn. Hits are cached; misses are not.
        /// </summary>
        public static Type? GetType(string typeName)
        {
            if (string.IsNullOrEmpty(typeName))
            {
                return null;
            }

            lock (s_CachedTypes)
            {
                if (s_CachedTypes.TryGetValue(typeName, out var cached))
                {
                    return cached;
                }
            }

            var type = Resolve(typeName);
            if (type == null)
            {
                foreach (var assembly in s_Assemblies)
                {
                    type = Resolve(typeName + ", " + assembly.FullName);
                    if (type != null)
                    {
                        break;
                    }
                }
            }

            if (type != null)
            {
                lock (s_CachedTypes)
                {
                    s_CachedTypes[typeName] = type;
                }
            }

            return type;
        }

        private static Type? Resolve(string name)
        {
            try
            {
                return Type.GetType(name, throwOnError: false);
            }
            catch (Exception exception) when (exception is ArgumentException or FileLoadException or BadImageFormatException)
            {
                // A malformed name or a module that cannot load: not this type.
                return null;
            }
        }

        private static Type[] LoadableTypes(System.Reflection.Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException exception)
            {
                return exception.Types.Where(type => type != null).ToArray()!;
            }
        }
    }
}
