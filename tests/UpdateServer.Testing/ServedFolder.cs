namespace Orvane.Testing;

/// <summary>A fresh temporary folder served by a <see cref="ContentServer"/>; disposing stops the server and deletes the folder.</summary>
public sealed class ServedFolder : IDisposable
{
    public ServedFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvane-served-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Server = ContentServer.Start(Root);
    }

    public string Root { get; }

    public ContentServer Server { get; }

    /// <summary>Writes a file below the root (folders created) and returns its address on the server.</summary>
    public string AddFile(string relativePath, byte[] content)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, content);
        return Server.Url(relativePath);
    }

    /// <summary>Deterministic pseudo-random content, different for each seed.</summary>
    public static byte[] Content(int length, int seed = 1)
    {
        byte[] data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
