namespace Vantor.Networking;

/// <summary>
/// Writes the body to a file on the transfer thread. The body goes into a temporary file beside the target
/// (the target's name with ".part" appended) that replaces the target only when the whole body has arrived,
/// so a failed, timed-out or aborted download leaves an existing target as it was. The target's folder must exist,
/// and the target must be one that <see cref="WebRequest.WritableFiles"/> allows.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler, ITransferSink
{
    /// <summary>Appended to the target's name for the file that receives the body.</summary>
    public const string PartialSuffix = ".part";

    private FileStream? _stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>The target file as a full path.</summary>
    public string Path { get; }

    /// <summary>The temporary file that receives the body while it arrives.</summary>
    public string PartialPath => Path + PartialSuffix;

    internal override bool ReceivesChunks => false;

    internal override ITransferSink TransferSink => this;

    void ITransferSink.Begin()
    {
        if (WebRequest.RefusedTarget(Path) is { } refusal)
        {
            throw new UnauthorizedAccessException(refusal);
        }

        _stream = new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
    }

    void ITransferSink.Write(ReadOnlySpan<byte> data) => _stream!.Write(data);

    void ITransferSink.Finish(bool success)
    {
        var stream = _stream;
        _stream = null;
        if (stream == null)
        {
            return;
        }

        if (!success)
        {
            stream.Dispose();
            TryDelete(PartialPath);
            return;
        }
        try
        {
            stream.Flush(flushToDisk: false);
            stream.Dispose();
            File.Move(PartialPath, Path, overwrite: true);
        }
        catch
        {
            stream.Dispose();
            TryDelete(PartialPath);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
