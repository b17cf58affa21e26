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
    /// Reports circular dependencies: every dependency X → N that lies on a cycle (N and X need each other, directly
    /// or not, or X needs itself) is a finding (N, X), written as the error "circular reference    " + N + "----" + X,
    /// once per pair; findings are ordered by N, then by X, each in table order. One walk over the table finds the
    /// cycles (its strongly connected parts), so the check takes time in proportion to the table's size, where
    /// following every dependency path doubled with each package of a dense table.
    /// </summary>
    /// <returns>The findings in the order they were written.</returns>
    public List<(string Package, string Dependent)> CheckEndlessLoop()
    {
        var packages = new List<string>(BunldeDepends.Keys);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string package in packages)
        {
            index[package] = index.Count;
        }

        int[] part = CyclicParts(packages, index);
        var findings = new List<string>?[packages.Count];
        for (int x = 0; x < packages.Count; x++)
        {
            foreach (string dependency in GetDepends(packages[x]))
            {
                // A dependency without an entry needs nothing, so it lies on no cycle.
                if (!index.TryGetValue(dependency, out int n) || part[n] != part[x])
                {
                    continue;
                }

                var dependents = findings[n] ??= [];
                if (!dependents.Contains(packages[x]))
                {
                    dependents.Add(packages[x]);
                }
            }
        }

        var reported = new List<(string, string)>();
        for (int n = 0; n < packages.Count; n++)
        {
            foreach (string dependent in findings[n] ?? [])
            {
                EngineLog.LogError("circular reference    " + packages[n] + "----" + dependent);
                reported.Add((packages[n], dependent));
            }
        }
        return reported;
    }

    /// <summary>
    /// The strongly connected part of every package (by its table index): packages that need each other share one.
    /// Tarjan's walk with an explicit stack, so a long chain of packages needs no deep thread stack.
    /// </summary>
    private int[] CyclicParts(List<string> packages, Dictionary<string, int> index)
    {
        int count = packages.Count;
        int[] order = new int[count];
        int[] low = new int[count];
        int[] part = new int[count];
        bool[] onStack = new bool[count];
        Array.Fill(order, -1);
        var open = new Stack<int>();
        var walk = new Stack<(int Package, int Next)>();
        int visited = 0;
        int parts = 0;
        for (int root = 0; root < count; root++)
        {
            if (order[root] >= 0)
            {
                continue;
            }

            walk.Push((root, 0));
            order[root] = low[root] = visited++;
            open.Push(root);
            onStack[root] = true;
            while (walk.Count > 0)
            {
                var (current, next) = walk.Pop();
                string[] depends = GetDepends(packages[current]);
                if (next < depends.Length)
                {
                    walk.Push((current, next + 1));
                    if (!index.TryGetValue(depends[next], out int dependency))
                    {
                        continue;
                    }
                    if (order[dependency] < 0)
                    {
                        order[dependency] = low[dependency] = visited++;
                        open.Push(dependency);
                        onStack[dependency] = true;
                        walk.Push((dependency, 0));
                    }
                    else if (onStack[dependency])
                    {
                        low[current] = Math.Min(low[current], order[dependency]);
                    }

                    continue;
                }

                if (walk.Count > 0)
                {
                    int caller = walk.Peek().Package;
                    low[caller] = Math.Min(low[caller], low[current]);
                }
                if (low[current] == order[current])
                {
                    int member;
                    do
                    {
                        member = open.Pop();
                        onStack[member] = false;
                        part[member] = parts;
                    }
                    while (member != current);
                    parts++;
                }
            }
        }
        return part;
    }

    /// <summary>The table file's bytes: the table in its envelope under the key name "AssetBundleDependence".</summary>
    public byte[] ToFileBytes(ContentEnvelope? envelope = null) => ContentTableIo.SealFile(Write, KeyName, envelope);

    /// <summary>Reads a table file; null, with the error in the engine log, when it does not decrypt or read.</summary>
    public static AssetBundleDependence? FromFileBytes(byte[] file, ContentEnvelope? envelope = null) =>
        ContentTableIo.OpenFile(file, KeyName, envelope, Read);
}
