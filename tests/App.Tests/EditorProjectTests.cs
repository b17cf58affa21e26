/*
 * Checks how EditorProject.Prepare mirrors a content source tree into the data folder as an editor
 * project, with src becoming Assets/Res. It returns the project's path, or null with an error text
 * when it refuses. The tests build small trees under a temporary root and compare the files
 * afterwards.
 */
using Orvane.App;

namespace App.Tests;

public sealed class EditorProjectTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own root and Dispose
    /// removes it.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("orvane-editor").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void TheSourceTreeIsMirroredWithScriptsNamedTheEditorsWayAndLeftUntouched()
    {
        string source = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(source, "src", "quon", "script"));
        File.WriteAllText(Path.Combine(source, "src", "dirs.txt"), "quon\n");
        File.WriteAllText(Path.Combine(source, "src", "quon", "script", "game.lua"), "return {}");
        // Taken before the first Prepare, to show at the end that the source was only read.
        string[] before = Listing(source);
        var data = DataFolder.Prepare(Path.Combine(_root, "data"), out _)!;

        string? project = EditorProject.Prepare(data, source, out string error);
        // A file added to the mirror between two runs must be gone after the second, which makes
        // the mirror anew from the source.
        File.WriteAllText(Path.Combine(project!, "Assets", "Res", "quon", "downloaded.txt"), "local");
        project = EditorProject.Prepare(data, source, out error);

        Assert.True(project != null, error);
        string res = Path.Combine(project, "Assets", "Res");
        // Scripts gain a .txt ending, game.lua becoming game.lua.txt, while dirs.txt keeps its
        // name.
        Assert.Equal("return {}", File.ReadAllText(Path.Combine(res, "quon", "script", "game.lua.txt")));
        Assert.Equal("quon\n", File.ReadAllText(Path.Combine(res, "dirs.txt")));
        Assert.False(File.Exists(Path.Combine(res, "quon", "downloaded.txt")));
        Assert.Equal(before, Listing(source));
    }

    [Fact]
    public void AFolderTheProgramDidNotWriteIsNotReplaced()
    {
        string source = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(source, "src"));
        var data = DataFolder.Prepare(Path.Combine(_root, "data"), out _)!;
        // This is the very place the mirror would go, but filled by hand, so Prepare must refuse
        // it and leave mine.txt alone.
        string foreign = Path.Combine(data.Path, EditorProject.FolderName, "Assets", "Res");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "mine.txt"), "keep");

        Assert.Null(EditorProject.Prepare(data, source, out string error));
        Assert.Contains("was not written by this program", error, StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(foreign, "mine.txt")));
    }

    [Fact]
    public void WithoutTheSourceTreeTheEditorProfileIsRefusedInOneLine()
    {
        var data = DataFolder.Prepare(Path.Combine(_root, "data"), out _)!;

        Assert.Null(EditorProject.Prepare(data, Path.Combine(_root, "gone"), out string error));
        Assert.StartsWith("the Editor profile reads the demo content's source tree", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// One string per file, path and content together, so a renamed, added or edited file changes
    /// the result. Sorting is needed because the file system promises no order; empty folders are
    /// not seen.
    /// </summary>
    private static string[] Listing(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(path => path + ":" + File.ReadAllText(path)).ToArray();
}
