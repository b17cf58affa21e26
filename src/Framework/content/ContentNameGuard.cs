using System.Diagnostics.CodeAnalysis;
using Vantor;

namespace UnusedInVesk;

/// <summary>
/// Checks a package name or a game name before it is joined to a content root: a rooted name or one that
/// contains ".." could reach outside the content tree, so it is refused with an error in the engine log.
/// </summary>
public static class ContentNameGuard
{
    /// <summary>True when <paramref name="name"/> is neither rooted nor contains "..".</summary>
    public static bool IsSafe([NotNullWhen(true)] string? name) =>
        name is not null
        && !name.Contains("..", StringComparison.Ordinal)
        && !IsRooted(name);

    /// <summary>
    /// <paramref name="root"/> + "/" + <paramref name="name"/> + <paramref name="suffix"/>, or null with an
    /// error naming the refused <paramref name="kind"/> ("package", "game") when the name is unsafe.
    /// </summary>
    public static string? Join(string root, string? name, string kind, string suffix = "")
    {
        if (!IsSafe(name))
        {
            EngineLog.LogError($"Refused {kind} name \"{name}\": it is rooted or contains \"..\".");
            return null;
        }
        return string.Concat(root, "/", name, suffix);
    }

    // Rooted on any platform the content may come from: a leading separator or a drive letter.
    private static bool IsRooted(string name) =>
        Path.IsPathRooted(name)
        || (name.Length > 0 && (name[0] == '/' || name[0] == '\\'))
        || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));
}
