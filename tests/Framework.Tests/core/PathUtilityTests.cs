/*
 * Tests PathUtility's folder copy and its helpers that create or remove paths, against real files.
 * Each test gets its own temporary folder, At turns relative names into paths below it, and Write
 * prepares the files. Failures are checked through the return value, where there is one, and
 * through the entries captured from EngineLog.
 */
using Vantor;

namespace Framework.Tests.Core;

public sealed class PathUtilityTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pathutility-").FullName;

    /// <summary>
    /// Deletes recursively, since tests leave files and nested folders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    private string At(string relative) => Path.Combine(root, relative);

    /// <summary>
    /// Creates missing parent folders first, because WriteAllText does not create them.
    /// </summary>
    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>
    /// The copy merges: a.txt exists on both sides and is replaced, while keep.txt exists only in
    /// the destination and must survive, even inside a subfolder that is also copied.
    /// </summary>
    [Fact]
    public void CopyFolderOverwritesSameNamedFilesAndKeepsFilesOnlyInTheDestination()
    {
        Write("src/a.txt", "new a");
        Write("src/sub/b.txt", "new b");
        Write("src/sub/deeper/c.txt", "c");
        Write("dst/a.txt", "old a");
        Write("dst/sub/keep.txt", "keep");

        Assert.True(PathUtility.CopyFolder(At("src"), At("dst")));

        Assert.Equal("new a", File.ReadAllText(At("dst/a.txt")));
        Assert.Equal("new b", File.ReadAllText(At("dst/sub/b.txt")));
        Assert.Equal("c", File.ReadAllText(At("dst/sub/deeper/c.txt")));
        Assert.Equal("keep", File.ReadAllText(At("dst/sub/keep.txt")));
    }

    /// <summary>
    /// Covers a direct child, a deeper child, the folder itself and the same folder with a trailing
    /// separator. The refusal must come before any folder is created, since copying into a
    /// subfolder could otherwise meet its own output.
    /// </summary>
    [Theory]
    [InlineData("src/inner")]
    [InlineData("src/inner/deeper")]
    [InlineData("src")]
    [InlineData("src/")]
    public void CopyFolderIntoItselfOrItsOwnSubfolderIsRefused(string dest)
    {
        Write("src/a.txt", "a");
        using var log = EngineLog.Capture();

        Assert.False(PathUtility.CopyFolder(At("src"), At(dest)));

        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message.StartsWith("CopyFolder:", StringComparison.Ordinal));
        Assert.False(Directory.Exists(At("src/inner")));
        Assert.Equal(["a.txt"], Directory.GetFiles(At("src")).Select(Path.GetFileName));
    }

    /// <summary>
    /// "src-copy" begins with "src" but is not inside it, so the containment check has to respect
    /// folder boundaries; comparing plain text prefixes would refuse this copy.
    /// </summary>
    [Fact]
    public void CopyFolderToASiblingWithTheSourceNameAsPrefixIsAllowed()
    {
        Write("src/a.txt", "a");

        Assert.True(PathUtility.CopyFolder(At("src"), At("src-copy")));
        Assert.Equal("a", File.ReadAllText(At("src-copy/a.txt")));
    }

    [Fact]
    public void CopyFolderFromAMissingSourceLogsAnErrorAndReturnsFalse()
    {
        using var log = EngineLog.Capture();

        Assert.False(PathUtility.CopyFolder(At("missing"), At("dst")));
        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The failure must not reach the caller. It leaves two log entries instead: an error naming
    /// the requested file and the exception itself.
    /// </summary>
    [Fact]
    public void EnsureExistFileDirectoryLogsAndReturnsWhenTheDirectoryCannotBeMade()
    {
        // A file where the directory should be makes creation fail.
        Write("blocker", "not a folder");
        string file = At("blocker/sub/file.txt");
        using var log = EngineLog.Capture();

        PathUtility.EnsureExistFileDirectory(file);

        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message == "EnsureExistFileDirectory:" + file);
        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Exception);
    }

    /// <summary>
    /// The file-directory helpers take a file path and act on its parent: removing by
    /// "made/for/other.txt" deletes "made/for" with its contents but leaves "made". The removal
    /// helpers are called again on missing paths to show that this does nothing.
    /// </summary>
    [Fact]
    public void EnsureHelpersCreateAndRemoveWhatTheyName()
    {
        string file = At("made/for/file.txt");
        PathUtility.EnsureExistFileDirectory(file);
        Assert.True(Directory.Exists(At("made/for")));

        File.WriteAllText(file, "x");
        PathUtility.EnsureNotExistFile(file);
        Assert.False(File.Exists(file));
        PathUtility.EnsureNotExistFile(file);

        Write("made/for/other.txt", "y");
        PathUtility.EnsureNotExistFileDirectory(At("made/for/other.txt"));
        Assert.False(Directory.Exists(At("made/for")));
        Assert.True(Directory.Exists(At("made")));

        PathUtility.EnsureExistDirectory(At("made/again/and/again"));
        PathUtility.EnsureNotExistDirectory(At("made"));
        Assert.False(Directory.Exists(At("made")));
        PathUtility.EnsureNotExistDirectory(At("made"));
    }
}
