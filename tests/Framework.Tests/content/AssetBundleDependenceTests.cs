/*
 * Checks AssetBundleDependence, the table of which package needs which others: reading and writing
 * its binary form, looking up dependencies, merging, finding cycles and working out a load order.
 * Tables come from the Build helper, from AddDepends in a loop, or from bytes made with Table.
 * Problems in the data are reported through the engine log and not thrown, so several tests
 * capture the log before the call.
 */
using AssetManager;
using Vantor;

namespace Framework.Tests.content;

public class AssetBundleDependenceTests
{
    /// <summary>
    /// Each entry states its dependency count apart from its names, so the two can disagree. One
    /// bad entry costs the whole table, as with the duplicate package, while bytes after the last
    /// entry are ignored. A count of int.MaxValue must end at the end of the data, not in a huge
    /// allocation.
    /// </summary>
    public static TheoryData<string, byte[], int?, string?> MalformedFiles() => new()
    {
        // case, file, entries read (null: no table), log text expected (type E exception, W warning)
        { "entry without dependencies", Table.Depend(1, ("a", 0, [])), 1, null },
        { "negative dependency count", Table.Depend(1, ("a", -2, [])), null, "E:InvalidDataException" },
        { "negative entry count", Table.Depend(-1), null, "E:InvalidDataException" },
        { "duplicate package", Table.Depend(2, ("a", 1, ["b"]), ("a", 0, [])), null, "E:InvalidDataException" },
        { "count larger than the entries", Table.Depend(2, ("a", 1, ["b"])), null, "E:EndOfStreamException" },
        { "dependency count larger than the names", Table.Depend(1, ("a", int.MaxValue, ["b"])), null, "E:EndOfStreamException" },
        { "extra bytes after the last entry", [.. Table.Depend(1, ("a", 1, ["b"])), 1, 2], 1, null },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedFilesGiveTheirResultAndLogLine(string @case, byte[] file, int? entries, string? logText)
    {
        using var log = EngineLog.Capture();

        var table = AssetBundleDependence.Read(Table.Reader(file));

        // For a null table the right side is null as well, so one comparison covers both a refused
        // file and a number of entries.
        Assert.True(entries == table?.BunldeDepends.Count, @case);
        Table.AssertLog(log, logText, @case);
    }

    [Fact]
    public void MissingEntryAndMissingEntityGiveEmptyArrays()
    {
        var table = Build(("a", ["b"]));

        Assert.Empty(table.GetDepends("zzz"));
        // The cast picks the AssetEntity overload; a bare null would fit the string one too.
        Assert.Empty(table.GetDepends((AssetEntity?)null));
        Assert.Equal(["b"], table.GetDepends(new AssetEntity { AssetBundleName = "a" }));
    }

    /// <summary>
    /// In each expected pair the needed package stands first and the one that needs it second: in
    /// the ring A needs B, B needs C, C needs A, the last step gives A----C. Only dependencies on a
    /// cycle count, so S, which merely leads into one, is absent. The pairs are compared in order.
    /// </summary>
    public static TheoryData<string, (string, string[])[], string[]> Cycles() => new()
    {
        { "A and B need each other", [("A", ["B"]), ("B", ["A"])], ["A----B", "B----A"] },
        { "A needs itself", [("A", ["A"])], ["A----A"] },
        { "three in a ring", [("A", ["B"]), ("B", ["C"]), ("C", ["A"])], ["A----C", "B----A", "C----B"] },
        { "diamond", [("A", ["B", "C"]), ("B", ["D"]), ("C", ["D"]), ("D", [])], [] },
        { "dependency without an entry", [("A", ["X"])], [] },
        // Every dependency on a cycle is found, also one that no single path from a package reaches first.
        { "a ring with a chord back", [("A", ["B"]), ("B", ["C"]), ("C", ["A", "B"])], ["A----C", "B----A", "B----C", "C----B"] },
        { "a cycle below an acyclic start", [("S", ["A"]), ("A", ["B"]), ("B", ["A"])], ["A----B", "B----A"] },
        { "a dependency listed twice", [("A", ["B", "B"]), ("B", ["A"])], ["A----B", "B----A"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void EndlessLoopCheckReportsEachCircularPairOnce(string @case, (string, string[])[] entries, string[] pairs)
    {
        var table = Build(entries);
        using var log = EngineLog.Capture();

        var findings = table.CheckEndlessLoop();

        Assert.True(pairs.SequenceEqual(findings.Select(f => f.Package + "----" + f.Dependent)), @case);
        // Each finding must also be logged as one error, in the same order.
        Assert.Equal(pairs.Select(p => "circular reference    " + p), log.Entries.Where(e => e.Type == EngineLogType.Error).Select(e => e.Message));
    }

    [Fact]
    public void EndlessLoopCheckOfADenseAcyclicTableWalksEachDependencyOnce()
    {
        // Each package needs every later one: the paths double with each package, the dependencies do not.
        const int packages = 300;
        var table = new AssetBundleDependence();
        for (int i = 0; i < packages; i++)
        {
            // The last package gets an empty list. That makes 44,850 dependencies but 2 to the
            // power of 298 paths from p0 to p299, so a search that follows each path would never
            // finish.
            table.AddDepends("p" + i, [.. Enumerable.Range(i + 1, packages - i - 1).Select(j => "p" + j)]);
        }

        Assert.Empty(table.CheckEndlessLoop());
    }

    [Fact]
    public void EndlessLoopCheckOfALongChainNeedsNoDeepStack()
    {
        // A chain of 200,000 packages into a package that needs itself.
        const int length = 200_000;
        var table = new AssetBundleDependence();
        for (int i = 0; i < length; i++)
        {
            // One level of recursion per package would overflow the stack here and end the
            // process, so the walk has to keep its own list of open packages.
            table.AddDepends("p" + i, ["p" + (i + 1)]);
        }
        table.AddDepends("p" + length, ["p" + length]);
        using var log = EngineLog.Capture();

        var findings = table.CheckEndlessLoop();

        // The chain leading to the loop is not reported, only the package that needs itself.
        Assert.Equal([("p" + length, "p" + length)], findings);
    }

    /// <summary>
    /// The order leaves out the start A and puts each package after those it needs: in the diamond
    /// D comes before B and C. Where a cycle makes that impossible, a package already being visited
    /// is skipped, so A, B, C with C needing B gives C, B.
    /// </summary>
    public static TheoryData<string, (string, string[])[], string[]> LoadOrders() => new()
    {
        { "diamond loads the shared package once, first", [("A", ["B", "C"]), ("B", ["D"]), ("C", ["D"])], ["D", "B", "C"] },
        { "a cycle back to the start ends", [("A", ["B"]), ("B", ["A"])], ["B"] },
        { "a cycle further down ends", [("A", ["B"]), ("B", ["C"]), ("C", ["B"])], ["C", "B"] },
        { "itself only", [("A", ["A"])], [] },
    };

    [Theory]
    [MemberData(nameof(LoadOrders))]
    public void LoadOrderVisitsEachPackageOnceEvenThroughCycles(string @case, (string, string[])[] entries, string[] order)
    {
        Assert.True(order.SequenceEqual(Build(entries).GetDependsInLoadOrder("A")), @case);
    }

    [Fact]
    public void LongChainNeedsNoDeepStack()
    {
        const int length = 200_000;
        var table = new AssetBundleDependence();
        for (int i = 0; i < length; i++)
        {
            table.AddDepends("p" + i, ["p" + (i + 1)]);
        }

        var order = table.GetDependsInLoadOrder("p0");

        // The count leaves out p0 but includes the last package, which has no entry of its own and
        // still comes first.
        Assert.Equal(length, order.Count);
        Assert.Equal("p" + length, order[0]);
    }

    [Fact]
    public void MergeAddsMissingPackagesAndKeepsExistingOnes()
    {
        var table = Build(("a", ["mine"]));
        using var log = EngineLog.Capture();

        // Package a is in both tables, so its own list stays and a warning is logged; only b is
        // added. The null table below changes nothing and logs a second warning.
        table.MergeFrom(Build(("a", ["theirs"]), ("b", ["theirs"])));
        table.MergeFrom(null);

        Assert.Equal(["mine"], table.GetDepends("a"));
        Assert.Equal(["theirs"], table.GetDepends("b"));
        Assert.Equal(
            ["AssetBundleDependence:other.BunldeDepends has same key:a", "AssetBundleDependence:can't merge from others"],
            log.Entries.Where(e => e.Type == EngineLogType.Warning).Select(e => e.Message));
    }

    [Fact]
    public void WrittenTableReadsBackInOrder()
    {
        var table = Build(("z", ["y", "x"]), ("a", []));
        var stream = new MemoryStream();
        table.Write(new BinaryWriter(stream));

        var read = AssetBundleDependence.Read(Table.Reader(stream.ToArray()))!;

        // z comes before a, so the file keeps the order of adding and does not sort; a also
        // survives with no dependencies.
        Assert.Equal(["z", "a"], read.BunldeDepends.Keys);
        Assert.Equal(["y", "x"], read.GetDepends("z"));
    }

    /// <summary>
    /// Adds the entries in the order given and leaves repeated names in a list as they are, which
    /// the cycle cases rely on.
    /// </summary>
    private static AssetBundleDependence Build(params (string Name, string[] Names)[] entries)
    {
        var table = new AssetBundleDependence();
        foreach (var (name, names) in entries)
        {
            table.AddDepends(name, names);
        }

        return table;
    }
}
