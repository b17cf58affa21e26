using Vantor;

namespace GameEngine;

/// <summary>The scene component base of download helpers: one HTTP GET at a time, its body streamed to the agent.</summary>
public abstract class DownloadAgentHelperBase : Behaviour, IDownloadAgentHelper
{
    /// <summary>The HTTP status of a range the server cannot satisfy: the partial file is then useless.</summary>
    public const int RangeNotSatisfiableErrorCode = 416;

    public abstract event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? UpdateBytes;

    public abstract event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? UpdateLength;

    public abstract event EventHandler<DownloadAgentHelperCompleteEventArgs>? Complete;

    public abstract event EventHandler<DownloadAgentHelperErrorEventArgs>? Error;

    public abstract void Download(string downloadUri, object? userData);

    public abstract void Download(string downloadUri, long fromPosition, object? userData);

    public abstract void Download(string downloadUri, long fromPosition, long toPosition, object? userData);

    public abstract void Reset();
}
