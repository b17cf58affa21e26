/*
 * Checks the table that maps asset paths to entities: lookup, the binary form, and merging. Maps
 * are built through AddAssetEntity or from bytes made by the Table helper, then read back with
 * AssetBundleMap.Read. Damaged input is expected to give null and a logged exception, while
 * duplicates give a warning and keep the earlier record.
 */
using AssetManager;
using Vantor;

namespace Framework.Tests.content;

public class AssetBundleMapTests
{
    private static AssetEntity Entity(string path, string name = "obj", string bundle = "quon/ui.bundle") =>
        new() { Path = path, AssetName = name, AssetBundleName = bundle };

    [Fact]
    public void LookupsIgnoreCaseAndTheFileKeepsIt()
    {
        var map = new AssetBundleMap();
        map.AddAssetEntity(Entity("Fish/Big.PNG", "big"));
        map.AddAssetEntity(Entity("fish/small.png", "small"));

        var read = ReadBack(map);

        Assert.Equal("big", read.GetEntity("fish/big.png")!.AssetName);
        Assert.Equal("small", read.GetEntity("Fish/Small.PNG")!.AssetName);
        // Lookup ignores case, but the stored Path must come back from the file with its original
        // spelling and in the order of adding.
        Assert.Equal(["Fish/Big.PNG", "fish/small.png"], read.AssetNameDict.Values.Select(e => e.Path));
        Assert.Null(read.GetEntity("fish/none.png"));
    }

    /// <summary>
    /// The count at the head decides how much is read. A count of 3 over two records runs off the
    /// end and yields no map, while 1 over two records reads one and ignores the remaining bytes.
    /// </summary>
    public static TheoryData<string, byte[], int?, string?> MalformedFiles() => new()
    {
        // case, file, records read (null: no map), log text expected (type E exception, W warning)
        { "count 0", Table.Map(0), 0, null },
        { "count larger than the records", Table.Map(3, ("a", "a", "x"), ("b", "b", "x")), null, "E:EndOfStreamException" },
        { "count smaller than the records", Table.Map(1, ("a", "a", "x"), ("b", "b", "x")), 1, null },
        { "extra bytes after the last record", [.. Table.Map(1, ("a", "a", "x")), 7, 7, 7], 1, null },
        { "duplicate paths differing in case", Table.Map(2, ("UI/Panel.png", "first", "x"), ("ui/panel.png", "second", "x")), 1, "W:AddAssetEntity has exists ui/panel.png" },
        { "negative count", Table.Map(-1), null, "E:InvalidDataException" },
        { "text cut short", Table.Map(1, ("a", "a", "x"))[..^1], null, "E:EndOfStreamException" },
        { "empty file", [], null, "E:EndOfStreamException" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedFilesGiveTheirResultAndLogLine(string @case, byte[] file, int? records, string? logText)
    {
        using var log = EngineLog.Capture();

        var map = AssetBundleMap.Read(new BinaryReader(new MemoryStream(file)));

        // A null on both sides counts as equal, so a null row demands that no map came back, while
        // a row with 0 demands a real, empty one.
        Assert.True(records == map?.AssetNameDict.Count, @case);
        Table.AssertLog(log, logText, @case);
    }

    [Fact]
    public void DuplicatePathKeepsTheFirstRecord()
    {
        var map = AssetBundleMap.Read(Table.Reader(Table.Map(2, ("UI/Panel.png", "first", "x"), ("ui/panel.png", "second", "x"))))!;

        Assert.Equal("first", map.GetEntity("ui/PANEL.png")!.AssetName);
    }

    [Fact]
    public void MergeAddsMissingKeysAndKeepsExistingOnes()
    {
        var map = new AssetBundleMap();
        map.AddAssetEntity(Entity("a.png", "mine"));
        var other = new AssetBundleMap();
        other.AddAssetEntity(Entity("A.PNG", "theirs"));
        other.AddAssetEntity(Entity("b.png", "theirs"));
        using var log = EngineLog.Capture();

        map.MergeFrom(other);
        // Merging null must leave the map as it is and log a warning instead of throwing.
        map.MergeFrom(null);

        Assert.Equal("mine", map.GetEntity("a.png")!.AssetName);
        Assert.Equal("theirs", map.GetEntity("b.png")!.AssetName);
        Assert.Equal(
            ["AssetBundleMap:other.AssetNameDict has same key:a.png", "AssetBundleMap:can't merge from others"],
            log.Entries.Where(e => e.Type == EngineLogType.Warning).Select(e => e.Message));
    }

    /// <summary>
    /// Goes through real bytes, so what a test sees afterwards was written to and parsed from the
    /// file format.
    /// </summary>
    private static AssetBundleMap ReadBack(AssetBundleMap map)
    {
        var stream = new MemoryStream();
        map.Write(new BinaryWriter(stream));
        return AssetBundleMap.Read(Table.Reader(stream.ToArray()))!;
    }
}
