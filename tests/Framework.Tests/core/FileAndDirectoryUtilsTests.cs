/*
 * Checks DirectoryUtils and FileUtils against real files: path text helpers, folder copies,
 * listings, deletions, case-exact lookups and whole-file reads and writes. A LogScope turns the
 * relative names used by the tests into paths below its root, and Dispose ends that scope after a
 * test. Tests that need files first build a small tree through Write, then call the utility and
 * look at the disk with System.IO, so a utility is not judged by its own output alone. The
 * expected paths use forward slashes, which is the form the utilities return.
 */
using System.Text;
using Qrx;
using Vantor;

namespace Framework.Tests.Core;

public sealed class FileAndDirectoryUtilsTests : IDisposable
{
    private readonly LogScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Parent folders are made first because File.WriteAllText fails when the directory is missing.
    /// The default text is one byte long, which is enough where only the file's presence matters.
    /// </summary>
    private string Write(string relative, string text = "x")
    {
        string path = _scope[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Only a dot after the last separator starts an extension: "a.b/c" stays whole, while
    /// "file.tar.gz" loses just ".gz". For ".hidden" the dot is at index 0, so nothing is left.
    /// Backslashes come back as forward slashes.
    /// </summary>
    [Theory]
    [InlineData("a.b/c", "a.b/c")]
    [InlineData("a.b/c.txt", "a.b/c")]
    [InlineData("dir\\file.tar.gz", "dir/file.tar")]
    [InlineData(".hidden", "")]
    [InlineData("plain", "plain")]
    public void GetFilePathWithOutExtCutsOnlyTheExtensionOfTheLastPart(string path, string expected)
    {
        Assert.Equal(expected, DirectoryUtils.GetFilePathWithOutExt(path));
    }

    /// <summary>
    /// The input is a, b and two trailing backslashes. Without ensureEnd both survive as "a/b//";
    /// with it the run shrinks to one slash. An empty path with ensureEnd still gains its slash.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\\\", false, "a/b//")]
    [InlineData("a\\b\\\\", true, "a/b/")]
    [InlineData("", true, "/")]
    public void UniformPathNormalisesAndEndsWithExactlyOneSlashWhenAsked(string path, bool ensureEnd, string expected)
    {
        Assert.Equal(expected, DirectoryUtils.UniformPath(path, ensureEnd));
        // UniformPathR is the mirror image, so flipping the slashes of both input and expectation
        // lets one row cover both directions.
        Assert.Equal(expected.Replace('/', '\\'), DirectoryUtils.UniformPathR(path.Replace('\\', '/'), ensureEnd));
    }

    /// <summary>
    /// A trailing separator marks the last part as a folder, so "a\b\" gives "a/b" and "b", whereas
    /// "a/b/c.txt" loses its last part. A bare name is returned for both questions.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b", "c.txt")]
    [InlineData("a\\b\\", "a/b", "b")]
    [InlineData("name", "name", "name")]
    public void FolderPathAndFolderName(string path, string folderPath, string folderName)
    {
        Assert.Equal(folderPath, DirectoryUtils.GetFolderPath(path));
        Assert.Equal(folderName, DirectoryUtils.GetFolderName(path));
    }

    [Theory]
    [InlineData(PlatformProfile.Android, "android", "file://")]
    [InlineData(PlatformProfile.IOS, "ios", "file://")]
    [InlineData(PlatformProfile.MacPlayer, "osx", "file://")]
    [InlineData(PlatformProfile.WindowsPlayer, "windows", "file:///")]
    [InlineData(PlatformProfile.OtherPlayer, null, "file://")]
    public void PlatformNamesAndFileProtocol(PlatformProfile platform, string? name, string protocol)
    {
        // Neither member takes a platform argument, so the engine has to be started with the row's
        // platform before they are read.
        TestEngine.Start(_scope.Root, platform, editor: false);
        Assert.Equal(name, DirectoryUtils.GetPlatformName());
        Assert.Equal(protocol, DirectoryUtils.GetFileProtocol);
    }

    [Fact]
    public void EnsurePathMakesTheFolderOfAFileAndNothingForABareName()
    {
        // A bare name resolves against the working directory, outside the scope, so a fresh Guid
        // keeps an existing folder from upsetting the check below.
        string bare = "ensure-" + Guid.NewGuid().ToString("N");
        DirectoryUtils.EnsurePath(bare);
        DirectoryUtils.EnsurePath(_scope["x\\y/z.txt"]);

        Assert.False(Directory.Exists(bare));
        Assert.True(Directory.Exists(_scope["x/y"]));
        // The last part counts as a file name: only x/y is made, and no folder takes the place of
        // z.txt.
        Assert.False(Directory.Exists(_scope["x/y/z.txt"]));
    }

    [Theory]
    [InlineData("out")]
    [InlineData("out/")]
    [InlineData("deep\\out")]
    public void CopyFileToFolderMakesTheFolderAndNeverOverwrites(string folder)
    {
        string source = Write("src/fish.json", "new");

        DirectoryUtils.CopyFileToFolder(source, _scope[folder]);

        // The rows end with or without a slash, or use a backslash; UniformPath brings them to one
        // form so the file name can be appended directly.
        string copied = DirectoryUtils.UniformPath(_scope[folder], true) + "fish.json";
        Assert.Equal("new", File.ReadAllText(copied));
        // The first copy already put fish.json there, so repeating it must fail instead of
        // replacing the file.
        Assert.Throws<IOException>(() => DirectoryUtils.CopyFileToFolder(source, _scope[folder]));
    }

    [Fact]
    public void CopyFolderToCopiesTheTreeBelowTheTargetAndRemovesOnlyTheLeadingSourcePrefix()
    {
        string source = _scope["src"];
        // A folder below the source whose path repeats the whole source path.
        string nested = "inner" + source;
        Write("src/a.txt", "a");
        Write("src/" + nested + "/b.txt", "b");
        // An older file waits at the target, so reading "a" back later proves that a folder copy
        // overwrites, unlike CopyFileToFolder.
        Write("dst/src/a.txt", "old");

        // With onlyChildren false the folder name src is kept below the target, even though the
        // source ends in a slash; with true the contents land directly in the target.
        DirectoryUtils.CopyFolderTo(source + "/", _scope["dst"], onlyChildren: false);
        DirectoryUtils.CopyFolderTo(source, _scope["children"], onlyChildren: true);

        Assert.Equal("a", File.ReadAllText(_scope["dst/src/a.txt"]));
        // Replacing the source path wherever it occurs would also cut it out of the nested part,
        // and b.txt would land in another folder.
        Assert.Equal("b", File.ReadAllText(_scope["dst/src/" + nested + "/b.txt"]));
        Assert.Equal("a", File.ReadAllText(_scope["children/a.txt"]));
        Assert.Equal("b", File.ReadAllText(_scope["children/" + nested + "/b.txt"]));
    }

    [Fact]
    public void GetRelPathToAssetsRemovesOnlyTheLeadingWorkingDirectory()
    {
        string project = DirectoryUtils.GetCurProjectPath();
        // The project path occurs twice on purpose. If it were "/w/", the input would be
        // "/w/sub/w/f.txt" and the result "sub/w/f.txt", with the second occurrence kept.
        string inside = project + "sub" + project + "f.txt";

        Assert.Equal("sub" + project + "f.txt", DirectoryUtils.GetRelPathToAssets(inside));
        Assert.Equal(_scope["elsewhere.txt"], DirectoryUtils.GetRelPathToAssets(_scope["elsewhere.txt"]));
        // Paths outside the project are not shortened, but the scope's root folder comes back with
        // a slash added.
        Assert.Equal(_scope.Root + "/", DirectoryUtils.GetRelPathToAssets(_scope.Root));
    }

    [Fact]
    public void ListingsDeletionsAndSizesOnATree()
    {
        Write("tree/a.txt", "aaa");
        Write("tree/b.log");
        Write("tree/sub/c.txt");

        Assert.Equal([_scope["tree/a.txt"]], DirectoryUtils.GetFileListInPath(_scope["tree"], "*.txt", SearchOption.TopDirectoryOnly));
        Assert.Equal(2, DirectoryUtils.GetFileListInPath(_scope["tree"], "*.txt", SearchOption.AllDirectories).Count);
        var both = DirectoryUtils.GetFolderAndFile(_scope["tree"], "*", SearchOption.AllDirectories, containSelf: true);
        // Folders come before files, with the subfolder ahead of the containing folder itself. The
        // files that follow are sorted first because the test does not rely on their order.
        Assert.Equal([_scope["tree/sub"], _scope["tree"]], both.Take(2));
        Assert.Equal(
            [_scope["tree/a.txt"], _scope["tree/b.log"], _scope["tree/sub/c.txt"]],
            both.Skip(2).Order(StringComparer.Ordinal));
        Assert.Equal(3, DirectoryUtils.GetFileSize(_scope["tree/a.txt"]));
        // A missing file counts as size 0 and raises no exception.
        Assert.Equal(0, DirectoryUtils.GetFileSize(_scope["tree/none"]));

        // This pattern matches everything, yet b.log is still listed afterwards, so the call must
        // leave that file alone. Both .txt files are gone once the second call has run.
        DirectoryUtils.VantorDeleteFilesInFolder(_scope["tree"], "*", SearchOption.AllDirectories);
        DirectoryUtils.DeleteFilesInFolder(_scope["tree"], "*.txt", SearchOption.AllDirectories);
        Assert.Equal([_scope["tree/b.log"]], DirectoryUtils.GetFileListInPath(_scope["tree"], "*", SearchOption.AllDirectories));

        DirectoryUtils.DeleteFolder(_scope["tree"]);
        // Deleting a folder that is already gone must pass quietly.
        DirectoryUtils.DeleteFolder(_scope["tree"]);
        Assert.False(Directory.Exists(_scope["tree"]));
        Assert.Throws<ArgumentException>(() => DirectoryUtils.GetAllFilesInAssets("*"));
    }

    [Fact]
    public void AFileExistsWithItsCaseOnlyWhenTheLettersMatch()
    {
        string path = Write("case/Fish.png");

        Assert.True(DirectoryUtils.FileExistsWithDifferentCase(path));
        Assert.True(DirectoryUtils.FileExistsWithDifferentCase(_scope["case//Fish.png"]));
        // On a file system that ignores case, File.Exists would accept this path, so the result
        // must depend on the stored spelling. The doubled slash above must not disturb that
        // comparison.
        Assert.False(DirectoryUtils.FileExistsWithDifferentCase(_scope["case/fish.png"]));
        Assert.False(DirectoryUtils.FileExistsWithDifferentCase(_scope["case/none.png"]));
    }

    [Fact]
    public void TheRecycleBinDeleteReportsFailureWhereThereIsNoRecycleBin()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The recorder is registered before the call, so the single error naming the folder can be
        // checked afterwards.
        var errors = new RecordingAppender { Level = LogMessageType.MSG_ERROR };
        Log.AddAppender(errors);
        Write("trash/a.txt");

        Assert.False(DirectoryUtils.DeleteFilesInFolder_Trash(_scope["trash"]));

        Assert.True(File.Exists(_scope["trash/a.txt"]));
        Assert.Contains(_scope["trash"], Assert.Single(errors.Records).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void WholeFileReadsAndWritesUseUtf8WithoutAByteOrderMark()
    {
        string path = _scope["text.txt"];
        FileUtils.WriteToFile(path, "鱼 fish");
        FileUtils.AddToFile(path, Encoding.UTF8.GetBytes("!"));
        // Appending to a file that does not exist yet creates it.
        FileUtils.AddToFile(_scope["new.bin"], [1, 2]);
        // Encoding.Unicode writes a byte order mark, which lets a reader recognise the text as
        // UTF-16.
        File.WriteAllText(_scope["utf16.txt"], "宽", Encoding.Unicode);

        // Comparing raw bytes exposes a byte order mark, which would put three more bytes in
        // front.
        Assert.Equal(Encoding.UTF8.GetBytes("鱼 fish!"), File.ReadAllBytes(path));
        Assert.Equal("鱼 fish!", FileUtils.ReadFromFile(path));
        Assert.Equal("宽", FileUtils.ReadFromFile(_scope["utf16.txt"]));
        Assert.Equal("", FileUtils.ReadFromFile(_scope["missing.txt"]));
        Assert.Equal(new byte[] { 1, 2 }, DirectoryUtils.ReadAllBytes(_scope["new.bin"]));

        // The byte overload replaces the whole content: one byte remains of the longer text.
        FileUtils.WriteToFile(path, [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }
}
