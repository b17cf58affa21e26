/*
 * Checks the text record of finished downloads, which holds one resource name and digest per line,
 * separated by a tab. Lines are appended through VersionMd5Base and read back into a map keyed by
 * name. The tests cover line format, odd or broken input, and what the map holds once the file is
 * gone.
 */
using GameEngine;
using Vantor;

namespace Framework.Tests.Update;

public sealed class VersionMd5BaseTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AppendsOneLinePerWriteInOrder()
    {
        // The test does not create a/b itself, so the first write has to.
        var record = new VersionMd5Base(_folder.Path + "/a/b/");

        record.WriterBundleMd5Info("quon/a.lua\t" + new string('1', 32));
        record.WriterBundleMd5Info("quon/b.lua\t" + new string('2', 32));

        Assert.Equal(_folder.Path + "/a/b/downloadTemp", record.tmpDownloadFile);
        string nl = Environment.NewLine;
        // Read before the writer is closed, so each line must already be on disk and the file open
        // to other readers.
        Assert.Equal("quon/a.lua\t" + new string('1', 32) + nl + "quon/b.lua\t" + new string('2', 32) + nl,
            File.ReadAllText(record.tmpDownloadFile));
        record.OnCloseWriter();
        record.OnCloaseReader();
    }

    [Fact]
    public void ReadKeepsTwoFieldLinesAndTheLastLineWins()
    {
        var record = new VersionMd5Base(_folder.Path + "/");
        // Line ends are mixed on purpose and the last line has none. Two lines name "a", and D2
        // replaces D1.
        File.WriteAllText(record.tmpDownloadFile,
            "a\tD1\n" +
            "b\tB1\t\r\n" +          // trailing tab is trimmed away: still two fields
            "c\tx\ty\n" +            // three fields: skipped
            "d\n" +                  // no digest: skipped
            "\n" +
            "a\tD2\r" +              // a bare carriage return ends a line too
            "e\tE1");
        using var log = EngineLog.Capture();

        record.ReaderBundleMd5Info();

        var map = record.GetResFileVersionMd5Infos();
        Assert.Equal(["a=D2", "b=B1", "e=E1"], map.Select(p => p.Key + "=" + p.Value.m_md5).Order());
        Assert.All(map, p => Assert.Equal(p.Key, p.Value.m_ResourceName));
        Assert.True(log.Contains("ReaderBundleMd5InfoReaderBundleMd5Info1: ", EngineLogType.Warning));
        Assert.True(log.Contains("ReaderBundleMd5InfoReaderBundleMd5Info2: ", EngineLogType.Warning));
    }

    [Fact]
    public void ReadAfterTheFileIsGoneKeepsThePreviousRead()
    {
        var record = new VersionMd5Base(_folder.Path, "downloadTemp");
        Assert.Equal(_folder.Path + "/downloadTemp", record.tmpDownloadFile);
        // Reading without a file is allowed and leaves the map empty.
        record.ReaderBundleMd5Info();
        Assert.Empty(record.m_ResCacheFileVersion);

        record.WriterBundleMd5Info("a\tD1");
        record.ReaderBundleMd5Info();
        File.Delete(record.tmpDownloadFile);
        record.ReaderBundleMd5Info();

        // The map shows the last successful read, not the present state of the disk.
        Assert.Equal("D1", Assert.Single(record.m_ResCacheFileVersion).Value.m_md5);
    }

    [Fact]
    public void InvalidEncodingIsLoggedAndRaised()
    {
        var record = new VersionMd5Base(_folder.Path + "/");
        // 0xFF and 0xFE never occur in valid UTF-8. The read must throw rather than store a digest
        // with replacement characters.
        File.WriteAllBytes(record.tmpDownloadFile, [0x61, 0x09, 0xFF, 0xFE, 0x0A]);
        using var log = EngineLog.Capture();

        Assert.ThrowsAny<Exception>(() => record.ReaderBundleMd5Info());
        Assert.True(log.Contains("SafeReadAllLines failed! path = " + record.tmpDownloadFile + " with err = ", EngineLogType.Error));
    }
}
