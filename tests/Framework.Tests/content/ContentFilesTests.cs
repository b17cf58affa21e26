/*
 * Runs packaged-file reads against a local HTTP server that serves a folder inside the test tree.
 * A successful read returns the bytes and a null error; a failed one returns null bytes and an
 * error text, without throwing. The server is declared after the tree, so it is disposed before
 * its folder is deleted.
 */
using Orvane.Testing;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.content;

public sealed class ContentFilesTests
{
    [Fact]
    public void StalledPackagedReadIsGivenUp()
    {
        using var tree = new ContentTestTree();
        string served = Path.Combine(tree.Root, "served");
        Directory.CreateDirectory(Path.Combine(served, "src/qrx"));
        File.WriteAllBytes(Path.Combine(served, "src/qrx/main.luac.bytes"), new byte[64]);
        using var server = ContentServer.Start(served);
        // The answer starts but its body is held back, so the time-out has to cover more than the
        // arrival of the headers.
        server.DefaultFault = new ServerFault { StallAfterHeaders = true };
        ContentFiles.PackagedReadTimeoutSeconds = 1;

        byte[]? bytes = ContentFiles.ReadPackaged(server.Url("src/qrx/main.luac.bytes"), out string? error);
        // Released only after the read has returned, since an earlier release could let the answer
        // complete.
        server.ReleaseStalls();

        Assert.Null(bytes);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void LongestTimeOutStillWaitsForTheAnswer()
    {
        using var tree = new ContentTestTree();
        string served = Path.Combine(tree.Root, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "a.txt"), "served");
        using var server = ContentServer.Start(served);
        // As milliseconds this is over two trillion, far beyond an int, so a plain conversion
        // would overflow or be refused by a timer.
        ContentFiles.PackagedReadTimeoutSeconds = int.MaxValue;

        Assert.Equal("served"u8.ToArray(), ContentFiles.ReadPackaged(server.Url("a.txt"), out string? error));
        Assert.Null(error);
    }

    [Fact]
    public void PackagedReadOverHttpAndItsErrors()
    {
        using var tree = new ContentTestTree();
        string served = Path.Combine(tree.Root, "served");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "a.txt"), "served");
        using var server = ContentServer.Start(served);

        Assert.Equal("served"u8.ToArray(), ContentFiles.ReadPackaged(server.Url("a.txt"), out string? none));
        Assert.Null(none);
        Assert.Null(ContentFiles.ReadPackaged(server.Url("missing.txt"), out string? notFound));
        Assert.Contains("404", notFound);
        // A path without a scheme is refused as a URL and not looked up on disk.
        Assert.Null(ContentFiles.ReadPackaged("relative/path.txt", out string? unsupported));
        Assert.Contains("Unsupported URL", unsupported);
    }
}
