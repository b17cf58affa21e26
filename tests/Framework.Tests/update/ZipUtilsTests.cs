/*
 * Steps ZipUtils.UnzipAsync by hand against small archives built in a temporary folder, then
 * checks the exact order of its callbacks and what is left on disk. Unzip wires the four callbacks
 * to append text to _events, so a test compares the whole sequence in one assertion. Run exhausts
 * the routine, while tests that care about the first step call MoveNext themselves. xUnit creates
 * a new instance per test, so _events and _folder are not shared between tests.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Vantor;

namespace Framework.Tests.Update;

public sealed class ZipUtilsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _events = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The archive has to be closed before it is read, because its directory is written on
    /// disposal; the using does that on return. The file name is fixed and Create mode refuses an
    /// existing file, so a test can call this once. A null text makes an entry without content.
    /// </summary>
    private string MakeZip(params (string Name, string? Text)[] entries)
    {
        string path = _folder.File("patch.zip");
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var entry = archive.CreateEntry(name);
            if (text == null)
            {
                continue;
            }

            // Disposed at the end of the iteration, since an archive in Create mode allows one
            // open entry at a time.
            using var writer = new StreamWriter(entry.Open(), new UTF8Encoding(false));
            writer.Write(text);
        }
        return path;
    }

    private IEnumerator Unzip(string zip, string dest) => ZipUtils.UnzipAsync(zip, dest,
        count => _events.Add("begin " + count), index => _events.Add("progress " + index),
        () => _events.Add("complete"), () => _events.Add("failure"));

    /// <summary>Steps the routine to its end; returns the number of steps that yielded.</summary>
    private static int Run(IEnumerator routine)
    {
        // Counts the MoveNext calls that returned true, so the final step, which returns false, is
        // not included.
        int yields = 0;
        while (routine.MoveNext())
        {
            yields++;
        }

        return yields;
    }

    [Fact]
    public void EmptyArchiveNotifiesEverythingInTheFirstStep()
    {
        var routine = Unzip(MakeZip(), _folder.File("out"));

        Assert.False(routine.MoveNext());
        // The expected sequences read as a progress 0 at the start, an entry's index once it is
        // done, and the total at the end. With no entries the first and last remain, both 0.
        Assert.Equal(["begin 0", "progress 0", "progress 0", "complete"], _events);
    }

    [Fact]
    public void ThreeFilesOneEntryPerStepOverwritingWhatIsThere()
    {
        string dest = _folder.File("out");
        Directory.CreateDirectory(Path.Combine(dest, "a"));
        // Longer than the new text "1", so a file overwritten without being truncated would fail
        // the content check.
        File.WriteAllText(Path.Combine(dest, "a", "one.txt"), "old old old");
        string zip = MakeZip(("a/one.txt", "1"), ("a/b/two.txt", "2"), ("three.txt", "3"));
        using var log = EngineLog.Capture();

        Assert.Equal(3, Run(Unzip(zip, dest)));

        Assert.Equal(["begin 3", "progress 0", "progress 0", "progress 1", "progress 2", "progress 3", "complete"], _events);
        Assert.Equal("1", File.ReadAllText(Path.Combine(dest, "a", "one.txt")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(dest, "a", "b", "two.txt")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(dest, "three.txt")));
        Assert.Equal(["a/b/two.txt", "a/one.txt", "three.txt"],
            Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dest, f)).Order());
        Assert.Equal(["[UnzipAsync]----:" + zip + " " + dest, "[UnzipAsync] begin:" + zip + " " + dest,
            "[UnzipAsync] complete:" + zip + " " + dest], log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void FolderEntriesCountButAreNotCreated()
    {
        string dest = _folder.File("out");
        Run(Unzip(MakeZip(("empty/", null), ("f.txt", "x")), dest));

        Assert.Equal(["begin 2", "progress 0", "progress 0", "progress 1", "progress 2", "complete"], _events);
        Assert.False(Directory.Exists(Path.Combine(dest, "empty")));
    }

    /// <summary>
    /// The names climb out directly, climb out after entering a folder, start at the root, use
    /// backslashes, and carry a drive prefix.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("c:evil.txt")]
    public void AnEntryLeavingTheTargetStopsWithFailureAndWritesNothingOutside(string hostile)
    {
        string dest = _folder.File("out");
        // The bad entry sits in the middle: the one before it stays extracted, and the one after
        // it must not be reached.
        string zip = MakeZip(("ok.txt", "fine"), (hostile, "bad"), ("after.txt", "never"));
        using var log = EngineLog.Capture();

        Run(Unzip(zip, dest));

        Assert.Equal(["begin 3", "progress 0", "progress 0", "failure"], _events);
        Assert.True(File.Exists(Path.Combine(dest, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(dest, "after.txt")));
        // Lists the parent of the target, where "../evil.txt" would land.
        Assert.Equal(["out", "patch.zip"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order());
        Assert.False(File.Exists("/tmp/evil.txt"));
        Assert.True(log.Contains("[UnzipAsync] failure:" + zip + " " + dest));
    }

    [Fact]
    public void ADamagedEntryLeavesTheFileItWouldReplaceAsItWas()
    {
        string dest = _folder.File("out");
        Directory.CreateDirectory(dest);
        File.WriteAllText(Path.Combine(dest, "big.txt"), "installed");
        var text = new StringBuilder();
        // Varied numbers (0, 7919, 5831, ...) keep the compressed data far longer than the 64
        // bytes overwritten below.
        for (int i = 0; i < 20_000; i++)
        {
            text.Append("line ").Append(i * 7919 % 10007).Append('\n');
        }

        string zip = MakeZip(("big.txt", text.ToString()));
        // Overwrite the middle of the entry's compressed data, so reading it fails part-way through.
        byte[] bytes = File.ReadAllBytes(zip);
        // A zip local header has 30 fixed bytes, with the name length at 26, the extra length at
        // 28 and the compressed size at 18. "big.txt" without an extra field puts the data at 37.
        int dataStart = 30 + BitConverter.ToUInt16(bytes, 26) + BitConverter.ToUInt16(bytes, 28);
        int compressedSize = BitConverter.ToInt32(bytes, 18);
        bytes.AsSpan(dataStart + compressedSize / 2, 64).Fill(0xFF);
        File.WriteAllBytes(zip, bytes);
        using var log = EngineLog.Capture();

        Run(Unzip(zip, dest));

        Assert.Equal(["begin 1", "progress 0", "failure"], _events);
        Assert.Equal("installed", File.ReadAllText(Path.Combine(dest, "big.txt")));
        // Also shows that no partly written file stays beside the old one.
        Assert.Equal(["big.txt"], Directory.GetFileSystemEntries(dest).Select(Path.GetFileName));
    }

    [Fact]
    public void MissingArchiveRaisesOnTheFirstStepWithoutNotifying()
    {
        var routine = Unzip(_folder.File("none.zip"), _folder.File("out"));

        // The exception leaves through MoveNext; the failure callback is not used for it.
        Assert.Throws<FileNotFoundException>(() => routine.MoveNext());
        Assert.Empty(_events);
    }
}
