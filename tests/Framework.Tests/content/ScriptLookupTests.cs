/*
 * Checks where a script name is looked up, what damaged script files lead to, and the byte formats
 * of packs and chunks. Tests write packs (many records in one config.bytes) or chunks (one file
 * per script) into the local or the packaged side of a ContentTestTree. They then ask
 * AssetLoader_Runtime or LuaCache for a name and compare the returned bytes and the log.
 * UseLuaCache and LuaCache are static, so a test that depends on the setting assigns it before the
 * lookup.
 */
using System.Text;
using AssetManager;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.content;

public sealed class ScriptLookupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no row sees files written by another.
    /// </summary>
    private readonly ContentTestTree tree = new();

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// The rows pin the order. With the cache on, the pack is tried before the chunk; with it off,
    /// the chunk comes first and the pack is the fallback. Within either form local beats packaged.
    /// So "Pl Cl" gives "pack local" with the cache on and "chunk local" with it off. A null log
    /// fragment means the log text is not checked.
    /// </summary>
    public static TheoryData<string, string, bool, string, string?, string?> Lookups() => new()
    {
        // case, fixture (P pack, C chunk; l local, p packaged), cache on, asked name, expected text, log fragment
        { "local pack", "Pl", true, "qrx.main", "pack local", "load config file /qrx/config.bytes, " },
        { "packaged pack through the web request", "Pp", true, "qrx.main", "pack packaged", "AssetBundleMap:<packaged>/qrx/config.bytes" },
        { "local pack wins over the packaged one", "Pl Pp", true, "qrx.main", "pack local", null },
        { "pack wins over a chunk with the cache on", "Pl Cl", true, "qrx.main", "pack local", null },
        { "chunk wins with the cache off", "Pl Cl", false, "qrx.main", "chunk local", null },
        { "pack serves with the cache off and no chunk", "Pl", false, "qrx.main", "pack local", "load assetname error:<packaged>/qrx/main.luac.bytes   " },
        { "packaged chunk", "Cp", true, "qrx.main", "chunk packaged", "load config file /qrx/config.bytes error! qrx.main" },
        { "local chunk wins over the packaged one", "Cl Cp", false, "qrx.main", "chunk local", null },
        { "slash form finds the pack record", "Pl", true, "qrx/main", "pack local", null },
        { "nothing anywhere", "", true, "qrx.main", null, "load assetname error:<packaged>/qrx/main.luac.bytes" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void ScriptIsFoundWhereTheRulesSay(string @case, string fixture, bool cache, string name, string? expected, string? logged)
    {
        // An empty fixture has to give no items at all; without RemoveEmptyEntries it would give
        // one empty item, and item[1] would throw.
        foreach (string item in fixture.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var where = item[1] == 'l' ? Tree.Local : Tree.Packaged;
            // The stored text names its own origin, "Pl" becoming "pack local", so the bytes that
            // come back tell which file was used.
            string label = (item[0] == 'P' ? "pack " : "chunk ") + (where == Tree.Local ? "local" : "packaged");
            if (item[0] == 'P')
            {
                // The second record makes the lookup pick by name instead of returning whatever
                // the pack holds.
                tree.Pack(where, "qrx", ("main", label), ("other", "x"));
            }
            else
            {
                tree.Chunk(where, "qrx.main", label);
            }
        }
        ResourceLoaderConfig.UseLuaCache = cache;
        var loader = new AssetLoader_Runtime();

        byte[]? script = loader.LoadLua(ref name);

        Assert.True(expected == (script is null ? null : Encoding.UTF8.GetString(script)), $"{@case}: got {(script is null ? "nothing" : Encoding.UTF8.GetString(script))}\n{tree.LogText}");
        if (logged is not null)
        {
            Assert.True(tree.Logged(logged.Replace("<packaged>", tree.PackagedSrc)), $"{@case}: no \"{logged}\" in\n{tree.LogText}");
        }

        // A miss on the way to another place, or a script found nowhere, is logged below error
        // level, even where the message contains the word "error".
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    /// <summary>
    /// With the cache on, the part before the first point selects the pack, so a bare "main" is
    /// refused before its chunk is tried. With the cache off the chunk comes first and is found.
    /// </summary>
    [Fact]
    public void NameWithoutAPointFailsWithTheCacheOnEvenWhenItsChunkExists()
    {
        tree.Chunk(Tree.Local, "main", "chunk");
        string name = "main";

        var error = Assert.Throws<ArgumentException>(() => new AssetLoader_Runtime().LoadLua(ref name));
        ResourceLoaderConfig.UseLuaCache = false;
        byte[]? withoutCache = new AssetLoader_Runtime().LoadLua(ref name);

        Assert.Contains("\"main\" has no '.'", error.Message);
        Assert.Equal("chunk"u8.ToArray(), withoutCache);
    }

    [Fact]
    public void WholePackIsCachedOnTheFirstMissAndAMissReadsItAgain()
    {
        tree.Pack(Tree.Local, "updater", ("script.main", "main"), ("script.ui", "ui"));

        Assert.Equal("main"u8.ToArray(), LuaCache.Get("updater.script.main"));
        Assert.True(LuaCache.ContainsKey("updater.script.ui"));
        // With the pack gone, the next Get can only be answered from memory, which proves that the
        // first one stored the other records too.
        File.Delete(tree.PathOf(Tree.Local, "updater/config.bytes"));
        Assert.Equal("ui"u8.ToArray(), LuaCache.Get("updater.script.ui"));

        tree.Pack(Tree.Local, "updater", ("script.main", "main"), ("script.ui", "ui"));
        // A missing key reads the pack again, and the records already cached then raise the
        // "already exists" warning.
        Assert.Null(LuaCache.Get("updater.script.none"));
        Assert.True(tree.Logged(EngineLogType.Warning, "[LuaCache:Get] Parse /updater/config.bytes error, key:updater.script.main already exists!!!"), tree.LogText);
        // Two reads are expected: the first Get and the miss. The lookup of "ui" between them adds
        // none. Only the fixed parts of the line are matched because the timings vary.
        Assert.Equal(2, tree.Log.Entries.Count(e => e.Message.StartsWith("load config file /updater/config.bytes, ", StringComparison.Ordinal)
            && e.Message.Contains(" decrypt:", StringComparison.Ordinal) && e.Message.Contains("ms,  unzip:", StringComparison.Ordinal)));

        LuaCache.Clear();
        Assert.False(LuaCache.ContainsKey("updater.script.ui"));
    }

    public static TheoryData<string, string, string> DamagedPacks() => new()
    {
        // case, damage, clear error text
        { "bytes that are no envelope", "garbage", "[LuaCache:Get] Decrypt /qrx/config.bytes error: wrong content keys or damaged data." },
        { "pack sealed with other keys", "other keys", "[LuaCache:Get] Decrypt /qrx/config.bytes error: wrong content keys" },
        { "envelope around a damaged LZMA stream", "bad lzma", "/qrx/config.bytes: LZMA stream is damaged" },
        { "record cut off in its data", "cut record", "/qrx/config.bytes: The script pack record \"b\" is cut off: it declares 100 bytes" },
        { "record with a negative length", "negative length", "The script pack record \"b\" has the negative length -5." },
    };

    [Theory]
    [MemberData(nameof(DamagedPacks))]
    public void DamagedPackGivesAClearErrorAndKeepsWhatWasReadable(string @case, string damage, string error)
    {
        var envelope = EncryptConfig.Envelope;
        // Each case breaks one layer and leaves the layers outside it intact, so the error comes
        // from the intended step. The LZMA and record cases are therefore sealed with the right
        // keys. "cut record" declares 100 bytes but supplies the 5 of "short"; both record cases
        // put a good record "a" first.
        byte[] file = damage switch
        {
            "garbage" => Enumerable.Range(0, 64).Select(i => (byte)(i * 7)).ToArray(),
            "other keys" => ScriptPack.ToFileBytes(ContentTestTree.Records(("a", "A")), new ContentEnvelope(new ContentKeySettings("ANOTHER-HEADER-24-BYTES!"u8, "oth-"))),
            "bad lzma" => envelope.Seal(Enumerable.Repeat((byte)0x5D, 40).ToArray(), ScriptPack.KeyName),
            "cut record" => envelope.Seal(LzmaAlone.Compress(Body(w => { ScriptPack.WriteRecord(w, "a", "A"u8.ToArray()); w.Write("b"); w.Write(100); w.Write("short"u8); })), ScriptPack.KeyName),
            _ => envelope.Seal(LzmaAlone.Compress(Body(w => { ScriptPack.WriteRecord(w, "a", "A"u8.ToArray()); w.Write("b"); w.Write(-5); })), ScriptPack.KeyName),
        };
        tree.Write(Tree.Local, "qrx/config.bytes", file);

        byte[]? a = LuaCache.Get("qrx.a");

        Assert.True(tree.Logged(error), $"{@case}: no \"{error}\" in\n{tree.LogText}");
        // Records read before the broken one stay usable, so "a" is still found there. Damage to
        // the envelope or the LZMA stream yields no records, and the lookup ends in null with a
        // warning.
        bool partlyReadable = damage is "cut record" or "negative length";
        Assert.Equal(partlyReadable ? "A"u8.ToArray() : null, a);
        if (!partlyReadable)
        {
            Assert.True(tree.Logged(EngineLogType.Warning, "load config file /qrx/config.bytes error! qrx.a"), tree.LogText);
        }
    }

    [Fact]
    public void ChunkUnderTheWrongKeyIsAClearError()
    {
        tree.Write(Tree.Local, "qrx/main.luac.bytes",
            ScriptChunk.ToFileBytes("qrx.other", "x"u8.ToArray(), new ContentEnvelope(new ContentKeySettings("ANOTHER-HEADER-24-BYTES!"u8, "oth-"))));
        // With the cache off the chunk is read first, so its decryption error is what gets logged.
        // No pack exists to fall back on, hence the null.
        ResourceLoaderConfig.UseLuaCache = false;
        string name = "qrx.main";

        Assert.Null(new AssetLoader_Runtime().LoadLua(ref name));

        Assert.True(tree.Logged(EngineLogType.Error, "qrx/main.luac.bytes: the script chunk does not decrypt"), tree.LogText);
    }

    /// <summary>
    /// Point, slash and backslash all count as separators, and a name without any is its own key.
    /// The file therefore opens with "main" and not with the full module name.
    /// </summary>
    [Fact]
    public void ChunkKeyIsTheLastSegmentOfTheName()
    {
        byte[] file = ScriptChunk.ToFileBytes("updater.script.main", "x"u8.ToArray());

        Assert.Equal("x"u8.ToArray(), EncryptConfig.Envelope.Open(file, "main"));
        Assert.Equal("main", ScriptChunk.KeyName("a\\b/main"));
        Assert.Equal("solo", ScriptChunk.KeyName("solo"));
    }

    /// <summary>
    /// A false answer does not mean that LoadLua would fail: a packaged chunk can be loaded but is
    /// not reported. A packed script counts only after some Get has brought its pack into the
    /// cache, as the two checks of cached show.
    /// </summary>
    [Fact]
    public void ScriptExistsOnlyAsALocalChunkOrInTheCacheNow()
    {
        tree.Chunk(Tree.Local, "qrx.local", "x");
        tree.Chunk(Tree.Packaged, "qrx.packaged", "x");
        tree.Pack(Tree.Packaged, "common", ("util", "x"));
        var loader = new AssetLoader_Runtime();
        string local = "qrx.local", packaged = "qrx.packaged", cached = "common/util";

        Assert.True(loader.IsLuaFileExist(ref local));
        Assert.False(loader.IsLuaFileExist(ref packaged));
        Assert.False(loader.IsLuaFileExist(ref cached));
        LuaCache.Get("common.util");
        Assert.True(loader.IsLuaFileExist(ref cached));
        Assert.Equal("common/util", cached);
    }

    /// <summary>
    /// Covers an empty script and names and text outside ASCII. Duplicate names are refused on
    /// writing, since a lookup by name could return only one of them.
    /// </summary>
    [Fact]
    public void PackRoundTripsThroughItsOneReaderAndWriter()
    {
        var records = ContentTestTree.Records(("main", "print(1)"), ("script.a", ""), ("长名", "汉字"));

        Assert.Equal(records, ScriptPack.ReadFile(ScriptPack.ToFileBytes(records)));
        Assert.Throws<ArgumentException>(() => ScriptPack.WriteBody(ContentTestTree.Records(("a", "1"), ("a", "2"))));
    }

    /// <summary>
    /// The round trip alone would still pass if reader and writer changed together; these fixed 1 +
    /// 2 + 4 + 3 = 10 bytes would not.
    /// </summary>
    [Fact]
    public void PackBodyHasTheRecordLayout()
    {
        // Known answer: name length 2, "ab", int32 little-endian 3, the data.
        byte[] body = ScriptPack.WriteBody(ContentTestTree.Records(("ab", "xyz")));

        Assert.Equal(new byte[] { 2, (byte)'a', (byte)'b', 3, 0, 0, 0, (byte)'x', (byte)'y', (byte)'z' }, body);
    }

    /// <summary>
    /// Writes through a plain BinaryWriter, so a test can declare a length that does not match the
    /// data, as the damaged packs need.
    /// </summary>
    private static byte[] Body(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }

        return stream.ToArray();
    }
}
