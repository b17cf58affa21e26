namespace GameEngine;

/// <summary>Performs one HTTP GET at a time and streams the body to its agent through four events.</summary>
public interface IDownloadAgentHelper
{
    event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? UpdateBytes;

    event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? UpdateLength;

    event EventHandler<DownloadAgentHelperCompleteEventArgs>? Complete;

    event EventHandler<DownloadAgentHelperErrorEventArgs>? Error;

    void Download(string downloadUri, object? userData);

    /// <summary>Asks for the bytes from <paramref name="fromPosition"/> to the end.</summary>
    void Download(string downloadUri, long fromPosition, object? userData);

    /// <summary>Asks for the bytes from <paramref name="fromPosition"/> to <paramref name="toPosition"/>, both included.</summary>
    void Download(string downloadUri, long fromPosition, long toPosition, object? userData);

    /// <summary>Aborts and releases the current request.</summary>
    void Reset();
}
