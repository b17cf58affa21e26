/*
 * Checks how VersionBase reads and writes version lists, in the tab-separated text form and in the
 * encrypted .bytes form. Most tests write a list to a temporary folder, load it into a list from
 * NewList and compare the header, the entries and the log. The error cases matter as much as the
 * good ones, because some bad input is logged and skipped while other input raises and leaves a
 * partly filled list. SealRecords builds encrypted files step by step, independently of the list
 * writer.
 */
using System.Buffers.Binary;
using System.Text;
using GameEngine;
using Vantor;

namespace Framework.Tests.Update;

public sealed class VersionBaseTests : IDisposable
{
    private readonly FrameDriver _driver = FrameDriver.Start();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        _folder.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// The three settings feed fields that are not in the file: the download address, the local
    /// path and the download budget of an entry. They have to be set before Load, which derives
    /// these fields.
    /// </summary>
    private static VersionBase NewList() => new()
    {
        UrlRootPath = "http://host/base/",
        ResourceRootPath = "/root",
        MaxDownLoadCount = 4,
    };

    /// <summary>
    /// Writes UTF-8 without a byte order mark. The name is fixed, so a second call in the same test
    /// replaces the first file.
    /// </summary>
    private string WriteText(string text)
    {
        string path = _folder.File("Version.txt");
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    [Fact]
    public void EntryGetsItsDerivedAddressPathAndBudget()
    {
        var list = NewList();
        list.Load(WriteText("3\t7\t900\n2\t5\t100\tabc\tquon/a.lua\t1\t9\th1\n"), inner: false);

        Assert.Equal((3, 7, 900L), (list.Version, list.BranchVersion, list.TotalSize));
        var entry = Assert.Single(list.GetVersionUpdateInfos()).Value;
        // The address joins the header's version 3 with the entry's own branch 5. The header's
        // branch 7 and the entry's package number 2 play no part in it.
        Assert.Equal("http://host/base/3.5/quon/a.lua", entry.m_ResourceDownloadUrl);
        Assert.Equal("/root/quon/a.lua", entry.m_ResourcePath);
        Assert.Equal(4, entry.m_MaxDownloadCount);
        Assert.Equal((2, 5, 100L, "abc", "quon/a.lua", 1, 9, "h1"),
            (entry.m_BranchPackage, entry.m_BranchVersion, entry.m_Length, entry.m_md5, entry.m_ResourceName, entry.m_loadType,
                entry.m_offset, entry.m_hashCode));
    }

    /// <summary>
    /// Lines with up to two fields are skipped, three or four fields raise, and five are the
    /// minimum for an entry; fields after the eighth are ignored. Names are trimmed before they are
    /// compared, so "a " and " a" count as duplicates. A header may leave out its branch and total,
    /// which then read as 0.
    /// </summary>
    public static TheoryData<string, string, string> ParseCases() => new()
    {
        // case, file text, expected: "version/branch/total: names" or "raises ExceptionType (kept names)"
        { "two-field header", "3\t7\n1\t2\t3\tm\ta\n", "3/7/0: a" },
        { "one-field header", " 4 \r\n1\t2\t3\tm\ta\r\n", "4/0/0: a" },
        { "crlf and blank lines", "3\t1\t5\r\n\r\n1\t2\t3\tm\ta\r\n\r\n", "3/1/5: a" },
        { "two fields skipped", "3\t1\t5\n1\t2\n1\t2\t3\tm\ta\n", "3/1/5: a" },
        { "five fields", "3\t1\t5\n1\t2\t3\tm\ta\n", "3/1/5: a" },
        { "extra fields ignored", "3\t1\t5\n1\t2\t3\tm\ta\t0\t0\th\tx\ty\n", "3/1/5: a" },
        { "three fields raise", "3\t1\t5\n1\t2\t3\tm\ta\n1\t2\t3\nx\n", "raises FormatException (a)" },
        { "four fields raise", "3\t1\t5\n1\t2\t3\tm\n", "raises FormatException ()" },
        { "duplicate raises", "3\t1\t5\n1\t2\t3\tm\ta\n1\t2\t3\tm\ta\n", "raises ArgumentException (a)" },
        { "duplicate by spaces", "3\t1\t5\n1\t2\t3\tm\ta \n1\t2\t3\tm\t a\n", "raises ArgumentException (a)" },
        { "number not integer", "3\t1\t5\n1\t2\tbig\tm\ta\n", "raises FormatException ()" },
        { "header branch not integer", "3\tx\t5\n", "raises FormatException ()" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParseRules(string name, string text, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        var list = NewList();
        string path = WriteText(text);
        if (expected.StartsWith("raises ", StringComparison.Ordinal))
        {
            var error = Record.Exception(() => list.Load(path, inner: false));
            Assert.NotNull(error);
            // "raises " is 7 characters long, so the search from 7 finds the space after the type
            // name: "raises FormatException (a)" gives "FormatException". The comparison is on the
            // exact type, so a derived exception would not pass.
            Assert.Equal(expected["raises ".Length..expected.IndexOf(' ', 7)], error.GetType().Name);
            // Takes what stands between the parentheses, which is "a" for "(a)" and empty for
            // "()".
            string kept = expected[(expected.IndexOf('(') + 1)..^1];
            // Entries read before the bad line stay in the list, so a caller that catches the
            // exception must not take the list for empty or complete.
            Assert.Equal(kept, string.Join(",", list.m_LocalResourceInfos.Keys.Order()));
            return;
        }
        list.Load(path, inner: false);
        Assert.Equal(expected, $"{list.Version}/{list.BranchVersion}/{list.TotalSize}: "
                               + string.Join(",", list.m_LocalResourceInfos.Keys.Order()));
    }

    [Fact]
    public void FiveFieldEntryKeepsDefaultsForTheRest()
    {
        var list = NewList();
        list.Load(WriteText("3\t1\t5\n1\t2\t3\tm\ta\n"), inner: false);
        var entry = list.m_LocalResourceInfos["a"];
        // The hash that is not in the line stays null and does not become an empty string.
        Assert.Equal((0, 0, (string?)null), (entry.m_loadType, entry.m_offset, entry.m_hashCode));
    }

    /// <summary>
    /// A first header field that is not an integer is logged and ends the load without an
    /// exception, whereas a bad branch field raises. "3.5" counts as bad because the field must be
    /// a whole number.
    /// </summary>
    [Theory]
    [InlineData("letters\t1\t2")]
    [InlineData("")]
    [InlineData("3.5\t1\t2")]
    public void BadHeaderIsLoggedWithThePathAndLeavesTheListEmpty(string header)
    {
        var list = NewList();
        string path = WriteText(header + "\n1\t2\t3\tm\ta\n");
        // Capture has to start before Load, or the message would be missed.
        using var log = EngineLog.Capture();

        list.Load(path, inner: false);

        Assert.True(log.Contains(path + "  version code error!!!!", EngineLogType.Error));
        Assert.Equal(0, list.Version);
        // The entry line after the header is well formed, so a count of 0 shows that reading
        // stopped at the header.
        Assert.Equal(0, list.GetResCount());
    }

    /// <summary>
    /// The names cover parent steps with either slash, absolute and drive paths, an empty segment,
    /// and segments of dots with or without spaces around them.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("quon/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("quon\\..\\..\\x")]
    [InlineData("c:/x")]
    [InlineData("quon//x")]
    [InlineData("quon/ .. /x")]
    [InlineData("quon/.../x")]
    public void HostileNamesAreReportedAndSkipped(string hostile)
    {
        var list = NewList();
        // The bad name stands between two good ones, so the test shows that only this entry is
        // dropped and that reading goes on after it.
        string path = WriteText("3\t1\t5\n1\t2\t3\tm\tquon/ok.lua\n1\t2\t3\tm\t" + hostile + "\n1\t2\t3\tm\tquon/next.lua\n");
        using var log = EngineLog.Capture();

        list.Load(path, inner: false);

        Assert.Equal(["quon/next.lua", "quon/ok.lua"], list.m_LocalResourceInfos.Keys.Order());
        Assert.True(log.Contains("entry name leaves the content root, skipped: " + hostile, EngineLogType.Error));
    }

    [Fact]
    public void MissingLocalFileGivesAClearedList()
    {
        var list = NewList();
        // The list is filled first, so the zeros below prove that loading a missing file clears
        // old content and does not merely leave a new list empty.
        list.Load(WriteText("3\t1\t5\n1\t2\t3\tm\ta\n"), inner: false);
        list.Load(_folder.File("none.txt"), inner: false);
        Assert.Equal((0, 0), (list.Version, list.GetResCount()));
    }

    [Theory]
    [InlineData("Version.txt")]
    [InlineData("Version.bytes")]
    public void WrittenListsReadBackTheSameHeaderAndEntries(string fileName)
    {
        var list = NewList();
        list.Version = 3;
        list.BranchVersion = 8;
        // Larger than a 32-bit integer can hold, so the total must stay a long through writing and
        // reading.
        list.TotalSize = 123456789012;
        list.m_LocalResourceInfos["quon/a.lua"] = new VersionUpdateInfo
        {
            m_BranchPackage = 2,
            m_BranchVersion = 5,
            m_Length = 100,
            m_md5 = "0123456789abcdef0123456789abcdef",
            m_ResourceName = "quon/a.lua",
            m_loadType = 1,
            m_offset = 7,
            m_hashCode = "hc",
        };
        // A name outside ASCII tests the text encoding, and the hash is left unset to see whether
        // null survives the round trip.
        list.m_LocalResourceInfos["common/无名.png"] = new VersionUpdateInfo
        {
            m_BranchPackage = 1,
            m_BranchVersion = 8,
            m_Length = 5,
            m_md5 = "m",
            m_ResourceName = "common/无名.png",
        };
        string path = _folder.File(fileName);
        // Old content is put in place first, so a writer that appended or left a tail behind would
        // spoil the list read back.
        File.WriteAllText(path, "an older, longer list that must be replaced entirely");
        int called = 0;

        list.MakeVersion(path, () => called++);
        var back = NewList();
        back.Load(path, inner: false);

        // The callback has run exactly once by the time MakeVersion returns, so no frames need to
        // be run here.
        Assert.Equal(1, called);
        Assert.Equal((3, 8, 123456789012L), (back.Version, back.BranchVersion, back.TotalSize));
        Assert.Equal(2, back.GetResCount());
        var a = back.m_LocalResourceInfos["quon/a.lua"];
        Assert.Equal((2, 5, 100L, "0123456789abcdef0123456789abcdef", 1, 7, "hc"),
            (a.m_BranchPackage, a.m_BranchVersion, a.m_Length, a.m_md5, a.m_loadType, a.m_offset, a.m_hashCode));
        Assert.Null(back.m_LocalResourceInfos["common/无名.png"].m_hashCode);
        // Only the list itself may remain in the folder, so a temporary file left by the writer
        // would fail the test.
        Assert.Equal(["Version" + Path.GetExtension(fileName)], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void TextFormIsTabSeparatedWithAnAbsentHashWrittenAsNothing()
    {
        var list = NewList();
        list.Version = 2;
        list.m_LocalResourceInfos["a"] = new VersionUpdateInfo { m_BranchPackage = 1, m_BranchVersion = 2, m_Length = 3, m_ResourceName = "a" };
        string path = _folder.File("ResourceList.txt");

        list.MakeTextVersion(path);

        string nl = Environment.NewLine;
        // The unset md5 shows as two adjoining tabs and the unset hash as a tab at the line end,
        // so the field positions stay fixed. The header total is 0 although the entry has length
        // 3: the writer stores TotalSize as it is and does not add it up.
        Assert.Equal("2\t0\t0" + nl + "1\t2\t3\t\ta\t0\t0\t" + nl, File.ReadAllText(path));
        // These three bytes are the UTF-8 byte order mark, which must not precede the version
        // number.
        Assert.False(File.ReadAllBytes(path).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void EmptyListWritesTheHeaderOnly()
    {
        string path = _folder.File("Version.txt");
        NewList().MakeTextVersion(path);
        Assert.Equal("0\t0\t0" + Environment.NewLine, File.ReadAllText(path));
    }

    [Fact]
    public void EncryptedFileWithTwoRecordsTakesTheSecondHeaderAndEntriesOfBoth()
    {
        string path = _folder.File("ServerVersion.bytes");
        // A file can hold several records, each with its own header. The later header replaces the
        // earlier one, while the entries add up.
        File.WriteAllBytes(path, SealRecords("1\t1\t10\n1\t1\t5\tm\ta", "4\t6\t20\r\n1\t2\t5\tm\tb\r\n"));
        var list = NewList();

        list.Load(path, inner: false);

        Assert.Equal((4, 6, 20L), (list.Version, list.BranchVersion, list.TotalSize));
        Assert.Equal(["a", "b"], list.m_LocalResourceInfos.Keys.Order());
        // The address is fixed with the header in force when the entry is read: "a" keeps version
        // 1 and gives 1.1, although the list ends at version 4, which gives 4.2 for "b".
        Assert.Equal("http://host/base/1.1/a", list.m_LocalResourceInfos["a"].m_ResourceDownloadUrl);
        Assert.Equal("http://host/base/4.2/b", list.m_LocalResourceInfos["b"].m_ResourceDownloadUrl);
    }

    [Fact]
    public void EncryptedFileFailuresAreLoggedAsTheirOwnTexts()
    {
        string wrongKey = _folder.File("wrong.bytes");
        // Sealed under a different key name from the one the reader uses, so opening it must fail.
        File.WriteAllBytes(wrongKey, SealRecordsUnder("other", "1\t1\t1"));
        string emptyRecord = _folder.File("empty.bytes");
        File.WriteAllBytes(emptyRecord, SealRecords(""));
        using var log = EngineLog.Capture();

        // A file that cannot be opened raises as well as being logged, while an empty record below
        // is only logged and leaves the list empty.
        Assert.Throws<InvalidDataException>(() => NewList().Load(wrongKey, inner: false));
        var list = NewList();
        list.Load(emptyRecord, inner: false);

        Assert.True(log.Contains("version 文件解密有问题" + wrongKey, EngineLogType.Error));
        Assert.True(log.Contains("version bytes 读取失败", EngineLogType.Error));
        Assert.Equal(0, list.GetResCount());
    }

    [Fact]
    public void ReadsTheKnownAnswerListMadeByTheIndependentScript()
    {
        // The list comes from a stored file and not from the writer, so a mistake shared by writer
        // and reader would show up here.
        string fixture = Path.Combine(AppContext.BaseDirectory, "update", "Fixtures", "known_version.bytes");
        var list = NewList();

        list.Load(fixture, inner: false);

        Assert.Equal((5, 12, 3072L), (list.Version, list.BranchVersion, list.TotalSize));
        Assert.Equal(["morvak/游戏.lua", "quon/main.lua", "updater/script/main.lua"], list.m_LocalResourceInfos.Keys.Order());
        var quon = list.m_LocalResourceInfos["quon/main.lua"];
        Assert.Equal((3, 9, 1024L, "9e107d9d372bb6826bd81d3542a419d6", 1, 0, "q1"),
            (quon.m_BranchPackage, quon.m_BranchVersion, quon.m_Length, quon.m_md5, quon.m_loadType, quon.m_offset, quon.m_hashCode));
        Assert.Null(list.m_LocalResourceInfos["morvak/游戏.lua"].m_hashCode);
    }

    [Fact]
    public void PackagedListsAreReadThroughTheBlockingFetch()
    {
        string packaged = Path.Combine(Application.StreamingAssetsPath, "Version.txt");
        File.WriteAllText(packaged, "6\t2\t9\n1\t2\t3\tm\ta\n");
        var list = NewList();

        // With inner set, the list is read as packaged content. A missing packaged file gives an
        // empty list without an exception, just as a missing local one does.
        list.Load(packaged, inner: true);
        var missing = NewList();
        missing.Load(Path.Combine(Application.StreamingAssetsPath, "none.txt"), inner: true);

        Assert.Equal((6, 1), (list.Version, list.GetResCount()));
        Assert.Equal((0, 0), (missing.Version, missing.GetResCount()));
    }

    [Fact]
    public void SetFileAttributesClearsOnlyAnExistingReadOnlyMark()
    {
        string path = WriteText("1");
        // The result tells whether a read-only mark was removed, not whether the file is writable:
        // it is false for an ordinary file and also for one that does not exist.
        Assert.False(VersionBase.SetFileAttributes(path));
        File.SetAttributes(path, FileAttributes.ReadOnly);
        Assert.True(VersionBase.SetFileAttributes(path));
        Assert.False(File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly));
        Assert.False(VersionBase.SetFileAttributes(_folder.File("none")));
    }

    [Fact]
    public void CopyIsIndependent()
    {
        var entry = new VersionUpdateInfo { m_ResourceName = "a", m_Length = 3, m_offset = 2 };
        var copy = entry.Copy();
        // Changing the copy to 9 must leave the entry at 3, while the fields not touched carry
        // over.
        copy.m_Length = 9;
        Assert.Equal((3L, "a", 2), (entry.m_Length, copy.m_ResourceName, copy.m_offset));
    }

    /// <summary>An encrypted list file holding the given record texts.</summary>
    private static byte[] SealRecords(params string[] records) => SealRecordsUnder(VersionBase.VERSION_PASS, records);

    /// <summary>
    /// Each record is framed as a length and its bytes, then all frames are compressed together and
    /// sealed last. The key name is a parameter so that a test can produce a file the reader cannot
    /// open.
    /// </summary>
    private static byte[] SealRecordsUnder(string keyName, params string[] records)
    {
        using var framed = new MemoryStream();
        byte[] length = new byte[4];
        foreach (string record in records)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(record);
            // The prefix is a 4-byte little-endian count of UTF-8 bytes, not of characters:
            // "1\t1\t1" gives 5, but a name outside ASCII counts more bytes than characters. An
            // empty record is written as a length of 0 with nothing after it.
            BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            framed.Write(length);
            framed.Write(bytes);
        }
        using var compressed = new MemoryStream();
        Utility.Compress(framed, compressed);
        return EncryptConfig.Envelope.Seal(compressed.ToArray(), keyName);
    }
}
