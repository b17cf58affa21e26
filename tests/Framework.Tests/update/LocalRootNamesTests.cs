/*
 * Checks that LocalRootNames.Of cuts the local root off a path in its configured or full form and
 * leaves paths outside it whole.
 */
using GameEngine;
using Vantor;

namespace Framework.Tests.Update;

public sealed class LocalRootNamesTests : IDisposable
{
    private readonly UpdateTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// The "-other" row shares the root's leading text but is a sibling folder, so a plain prefix
    /// match would wrongly cut it.
    /// </summary>
    [Theory]
    [InlineData("{root}/quon/a.bin", "quon/a.bin")]
    [InlineData("{full}/quon/sub/c.bin", "quon/sub/c.bin")]
    [InlineData("{full}\\quon\\sub\\c.bin", "quon/sub/c.bin")]
    [InlineData("{root}/quon/../morvak/m.bin", "morvak/m.bin")]
    [InlineData("/elsewhere/quon/a.bin", "/elsewhere/quon/a.bin")]
    [InlineData("{full}-other/quon/a.bin", "{full}-other/quon/a.bin")]
    [InlineData("", "")]
    public void ANameIsThePathBelowTheLocalRootInEveryFormOfIt(string path, string name)
    {
        string root = ResourceLoaderConfig.LocalSrcPath;
        string full = Path.GetFullPath(root).Replace('\\', '/');
        string Expand(string text) => text.Replace("{root}", root).Replace("{full}", full);

        Assert.Equal(Expand(name).Replace('\\', '/'), LocalRootNames.Of(Expand(path)));
    }
}
