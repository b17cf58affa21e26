using GameEngine;

namespace UnusedInVesk;

/// <summary>
/// The download helper types the system offers, by the names a download component's scene fields may give. A
/// component creates its helpers only from these: a type name that comes with content (a scene) can never make it
/// instantiate any other type of the process.
/// </summary>
public static class DownloadAgentHelperTypes
{
    private static readonly Dictionary<string, Type> s_Types = new(StringComparer.Ordinal)
    {
        [typeof(VantorWebRequestDownloadAgentHelper).FullName!] = typeof(VantorWebRequestDownloadAgentHelper),
    };

    /// <summary>Offers another helper type of the system's own code under its full name.</summary>
    public static void Register<T>() where T : DownloadAgentHelperBase => s_Types[typeof(T).FullName!] = typeof(T);

    /// <summary>Whether <paramref name="typeName"/> names an offered helper type.</summary>
    public static bool IsRegistered(string? typeName) => typeName != null && s_Types.ContainsKey(typeName);
}
