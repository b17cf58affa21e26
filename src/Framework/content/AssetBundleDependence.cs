using UnusedInVesk;
using Vantor;
using Vesk;

namespace AssetManager;

/// <summary>
/// The dependency table of a game ("assetbundle_depend.bytes"): package name → the packages it needs, in
/// file order. The table may contain cycles (the build reports them with <see cref="CheckEndlessLoop"/>);
/// loaders walk it through <see cref="GetDependsInLoadOrder"/>, which visits each package once, so a cycle
/// never makes them recurse without end.
/// </summary>
[ScriptHidden]
public sealed class AssetBundleDependence
{
    public const string FileName = "assetbundle_depend.bytes";
    public const string KeyName = "AssetBundleDependence";

    /// <summary>Package name → its dependencies, in the order the entries were added.</summary>
    public Dictionary<string, string[]> BunldeDepends { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads a table (after its envelope is removed); null, with the error in the engine log, when reading fails.</summary>
    public static AssetBundleDependence? Read(BinaryReader reader)
    {
        try
        {
            var table = new AssetBundleDependence();
            int count = ContentTableIo.ReadCount(reader, "entry");
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadString();
                int n = ContentTableIo.ReadCount(reader, "dependency");
                // Grown as names arrive, so a damaged count runs out of data instead of memory.
                var names = new List<string>(Math.Min(n, 64));
                for (int j = 0; j < n; j++)
                {
                    names.Add(reader.ReadString());
                }

                table.AddDepends(name, [.. names]);
            }
            return table;
        }
        catch (Exception e) when (ContentTableIo.IsReadFailure(e))
        {
            EngineLog.LogException(e);
            return null;
        }
    }

    /// <summary>Writes the count, then every entry (name, n, the n names) in enumeration order.</summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write(BunldeDepends.Count);
        foreach (var (name, names) in BunldeDepends)
        {
            writer.Write(name);
            writer.Write(names.Length);
            foreach (string dependency in names)
            {
                writer.Write(dependency);
            }
        }
    }

    /// <summary>Adds one entry; a package name already present is an error.</summary>
    public void AddDepends(string name, string[] names)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(names);
        if (!BunldeDepends.TryAdd(name, names))
        {
            throw new InvalidDataException("AssetBundleDependence: the package " + name + " has two entries.");
        }
    }

    /// <summary>The stored dependencies, or an empty array when the package has no entry.</summary>
    public string[] GetDepends(string name) => BunldeDepends.GetValueOrDefault(name) ?? [];

    public string[] GetDepends(AssetEntity? entity) => entity is null ? [] : GetDepends(entity.AssetBundleName);

    /// <summary>Adds every entry of <paramref name="other"/> whose package name is not present yet.</summary>
    public void MergeFrom(AssetBundleDependence? other)
    {
        if (other is null)
        {
            EngineLog.LogWarning("AssetBundleDependence:can't merge from others");
            return;
        }
        foreach (var (name, names) in other.BunldeDepends)
        {
            if (!BunldeDepends.TryAdd(name, names))
            {
                EngineLog.LogWarning("AssetBundleDependence:other.BunldeDepends has same key:" + name);
            }
        }
    }

    /// <summary>
    /// Every package that <paramref name="name"/> needs, directly or not, each once, a package's
    /// dependencies before it; <paramref name="name"/> itself is not included. A cycle is cut where it
    /// comes back to a package already on the way.
    /// </summary>
    public List<string> GetDependsInLoadOrder(string name)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        // Explicit stack: a long chain of packages must not overflow the thread's stack.
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((name, 0));
        while (stack.Count > 0)
        {
            var (current, next) = stack.Pop();
            string[] depends = GetDepends(current);
            if (next < depends.Length)
            {
                stack.Push((current, next + 1));
                string dependency = depends[next];
                if (seen.Add(dependency))
                {
                    stack.Push((dependency, 0));
                }
            }
            else if (stack.Count > 0)
            {
                order.Add(current);
            }
        }
        return order;
    }

    /// <summary>
    /// Reports circular dependencies: for each package P the walk follows every dependency path from P; a
    /// package X that depends on a package N already on the path is a finding (N, X), written as the error
    /// "circular reference    " + N + "----" + X once per pair.
    /// </summary>
    /// <returns>The findings in the order they were written.</returns>
    public List<(string Package, string Dependent)> CheckEndlessLoop()
    {
        var findings = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string package in BunldeDepends.Keys)
        {
            Walk(package, findings);
        }

        var reported = new List<(string, string)>();
        foreach (var (package, dependents) in findings)
        {
            foreach (string dependent in dependents)
            {
                EngineLog.LogError("circular reference    " + package + "----" + dependent);
                reported.Add((package, dependent));
            }
        }
        return reported;
    }

    // Depth-first over paths, not packages: a package reached by two paths is walked once for each.
    // Every step extends the path by a package not yet on it, so each walk ends.
    private void Walk(string start, Dictionary<string, List<string>> findings)
    {
        var stack = new Stack<PathStep>();
        stack.Push(new PathStep(start, null));
        while (stack.Count > 0)
        {
            var step = stack.Pop();
            string[] depends = GetDepends(step.Name);
            if (depends.Length == 0)
            {
                continue;
            }

            string? onPath = FirstOnPath(step, depends);
            if (onPath is not null)
            {
                if (!findings.TryGetValue(onPath, out var dependents))
                {
                    findings.Add(onPath, dependents = []);
                }

                if (!dependents.Contains(step.Name))
                {
                    dependents.Add(step.Name);
                }

                continue;
            }
            for (int i = depends.Length - 1; i >= 0; i--)
            {
                stack.Push(new PathStep(depends[i], step));
            }
        }
    }

    // The first name of the path, counted from its start, that the step's package depends on.
    private static string? FirstOnPath(PathStep step, string[] depends)
    {
        string? first = null;
        for (var at = step; at is not null; at = at.Previous)
        {
            if (Array.IndexOf(depends, at.Name) >= 0)
            {
                first = at.Name;
            }
        }
        return first;
    }

    private sealed record PathStep(string Name, PathStep? Previous);

    /// <summary>The table file's bytes: the table in its envelope under the key name "AssetBundleDependence".</summary>
    public byte[] ToFileBytes(ContentEnvelope? envelope = null) => ContentTableIo.SealFile(Write, KeyName, envelope);

    /// <summary>Reads a table file; null, with the error in the engine log, when it does not decrypt or read.</summary>
    public static AssetBundleDependence? FromFileBytes(byte[] file, ContentEnvelope? envelope = null) =>
        ContentTableIo.OpenFile(file, KeyName, envelope, Read);
}
