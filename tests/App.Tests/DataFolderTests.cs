/*
 * Checks how a data folder is prepared on the real file system: a missing path is created, while
 * an unusable one gives null and a one-line error. Tests that need their own folder or file remove
 * it in a finally block, and the refusal cases rely on Linux's /proc and /sys.
 */
using Orvane.App;

namespace App.Tests;

public class DataFolderTests
{
    [Fact]
    public void AMissingFolderIsMadeWithItsParentsAndTheFoldersOfEveryProfileLieInsideIt()
    {
        string root = Directory.CreateTempSubdirectory("orvane-data").FullName;
        try
        {
            // Neither "a" nor "b" exists yet, and the trailing slash must be gone from the
            // resulting path.
            var data = DataFolder.Prepare(Path.Combine(root, "a", "b") + "/", out string error);

            // Passing the error as the assertion message makes a failed preparation show its
            // reason.
            Assert.True(data != null, error);
            Assert.Equal(Path.Combine(root, "a", "b"), data.Path);
            Assert.True(Directory.Exists(data.Path));
            // Whatever preparation does to test the folder must leave nothing behind.
            Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
            // The Windows player's and the editor's trees are composed beside the engine's data folder.
            Assert.Equal(data.Path, Path.GetDirectoryName(data.PlayerDataPath));
            Assert.StartsWith(data.Path + "/", data.EngineLogPath, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// These kernel file systems refuse new entries even to root, so the rows don't depend on the
    /// user's rights. The first path doesn't exist and fails at creation; the others exist and fail
    /// at taking files.
    /// </summary>
    [Theory]
    [InlineData("/proc/orvane-data", "--data '/proc/orvane-data' cannot be made")]
    [InlineData("/proc", "--data '/proc' does not take files")]
    [InlineData("/sys/kernel", "--data '/sys/kernel' does not take files")]
    public void AFolderThatCannotBeMadeOrWrittenIsRefusedInOneLine(string path, string message)
    {
        var data = DataFolder.Prepare(path, out string error);

        Assert.Null(data);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void AFileIsRefusedAndLeftAsItIs()
    {
        // GetTempFileName also creates the file, so the path is already occupied.
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "keep");

            Assert.Null(DataFolder.Prepare(file, out string error));
            Assert.Equal($"--data '{file}' is a file, not a folder", error);
            Assert.Equal("keep", File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
