/*
 * Decodes the package map and dependency table from hex bytes in a JSON fixture, compares their
 * records and encodes them again. Matching both directions against fixed bytes catches a change of
 * format that a reader and writer altered together would hide. The fixture was sealed with the
 * default key settings, so those must be used to open it.
 */
using System.Text.Json;
using AssetManager;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.content;

/// <summary>The package map and dependency table files against independently written known answers.</summary>
public class ContentTableFilesTests
{
    /// <summary>
    /// Parsed once for the class from the test's output folder, so the JSON file has to be copied
    /// there by the build.
    /// </summary>
    private static readonly JsonElement Fixture = JsonDocument.Parse(
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Fixtures", "content_tables.json"))).RootElement;

    private static byte[] Hex(string name) => Convert.FromHexString(Fixture.GetProperty(name).GetString()!);

    [Fact]
    public void MapFileOfTheIndependentEncoderReadsAndWritesBackByteForByte()
    {
        var envelope = new ContentEnvelope(ContentKeySettings.Default);

        var map = AssetBundleMap.FromFileBytes(Hex("mapFile"), envelope)!;

        var records = Fixture.GetProperty("map").EnumerateArray().Select(r => r.EnumerateArray().Select(v => v.GetString()!).ToArray()).ToList();
        // The comparison is ordered, so the dictionary must list its entries in the order of the
        // file's records.
        Assert.Equal(records, map.AssetNameDict.Values.Select(e => new[] { e.Path, e.AssetName, e.AssetBundleName }));
        Assert.Equal(Hex("mapFile"), map.ToFileBytes(envelope));
    }

    [Fact]
    public void DependenceFileOfTheIndependentEncoderReadsAndWritesBackByteForByte()
    {
        var envelope = new ContentEnvelope(ContentKeySettings.Default);

        var table = AssetBundleDependence.FromFileBytes(Hex("dependFile"), envelope)!;

        Assert.Equal(["common_by_kvb/shared.bundle", "quon/paths.bundle"], table.GetDepends("quon/ui.bundle"));
        // A package without dependencies gives an empty list, not null.
        Assert.Empty(table.GetDepends("quon/paths.bundle"));
        Assert.Equal(Hex("dependFile"), table.ToFileBytes(envelope));
    }

    [Fact]
    public void FileUnderOtherKeysIsAnErrorNotATable()
    {
        var other = new ContentEnvelope(new ContentKeySettings(new byte[24], "abc-"));
        using var log = EngineLog.Capture();

        // A wrong key yields null and a logged error, so callers have to check the result.
        Assert.Null(AssetBundleMap.FromFileBytes(Hex("mapFile"), other));
        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message.StartsWith("AssetBundleMap: the file does not decrypt"));
    }

    [Fact]
    public void ProgramEnvelopeIsTheDefaultWhenNoEnvelopeIsGiven()
    {
        // Without an envelope argument the process-wide one is used, which opens this file only
        // while it holds the default keys.
        Assert.NotNull(AssetBundleDependence.FromFileBytes(Hex("dependFile")));
    }
}
