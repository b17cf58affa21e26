/*
 * Runs a single web request for a download agent and reports it through events. Send replaces any
 * earlier request and gives the new one its own ChunkHandler; chunks come in through that handler
 * to OnChunk, which raises the bytes and length events. Update polls for the end and raises either
 * completion or error, and the agent answers both by calling Reset, which drops the request so
 * that its end is reported once. The current handler object identifies the current request, so
 * chunks from a replaced one are refused.
 */
using System.Globalization;
using Vantor;
using Vantor.Networking;

namespace GameEngine;

/// <summary>
/// The download helper over the engine's web request: one GET at a time, its body streamed chunk by chunk through
/// one reused 4096-byte buffer on the main thread, its end looked at every frame. HTTPS uses the platform's standard
/// certificate validation.
/// </summary>
public sealed class VantorWebRequestDownloadAgentHelper : DownloadAgentHelperBase, IDisposable
{
    public const int CachedBytesLength = 4096;

    /// <summary>
    /// Shared by successive requests, so the bytes of a chunk are valid only during the event that
    /// delivers them.
    /// </summary>
    private readonly byte[] m_CachedBytes = new byte[CachedBytesLength];
    private WebRequest? m_VantorWebRequest;
    /// <summary>
    /// The handler of the current request, null after Reset. OnChunk compares against it.
    /// </summary>
    private ChunkHandler? m_Handler;
    private bool m_Disposed;
    private EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? m_DownloadAgentHelperUpdateBytesEventHandler;
    private EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? m_DownloadAgentHelperUpdateLengthEventHandler;
    private EventHandler<DownloadAgentHelperCompleteEventArgs>? m_DownloadAgentHelperCompleteEventHandler;
    private EventHandler<DownloadAgentHelperErrorEventArgs>? m_DownloadAgentHelperErrorEventHandler;

    public override event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? UpdateBytes
    {
        add => m_DownloadAgentHelperUpdateBytesEventHandler += value;
        remove => m_DownloadAgentHelperUpdateBytesEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? UpdateLength
    {
        add => m_DownloadAgentHelperUpdateLengthEventHandler += value;
        remove => m_DownloadAgentHelperUpdateLengthEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperCompleteEventArgs>? Complete
    {
        add => m_DownloadAgentHelperCompleteEventHandler += value;
        remove => m_DownloadAgentHelperCompleteEventHandler -= value;
    }

    public override event EventHandler<DownloadAgentHelperErrorEventArgs>? Error
    {
        add => m_DownloadAgentHelperErrorEventHandler += value;
        remove => m_DownloadAgentHelperErrorEventHandler -= value;
    }

    public override void Download(string downloadUri, object? userData) => Send(downloadUri, null);

    /// <summary>
    /// A position of 4096 gives "bytes=4096-". The invariant culture keeps the header the same
    /// under any regional setting.
    /// </summary>
    public override void Download(string downloadUri, long fromPosition, object? userData) =>
        Send(downloadUri, string.Format(CultureInfo.InvariantCulture, "bytes={0}-", fromPosition));

    /// <summary>
    /// Both ends count: 0 and 99 give "bytes=0-99", which asks for 100 bytes.
    /// </summary>
    public override void Download(string downloadUri, long fromPosition, long toPosition, object? userData) =>
        Send(downloadUri, string.Format(CultureInfo.InvariantCulture, "bytes={0}-{1}", fromPosition, toPosition));

    public override void Reset()
    {
        // Nothing happens here without a request, so Reset may be called repeatedly and before the
        // first download.
        if (m_VantorWebRequest != null)
        {
            m_VantorWebRequest.Abort();
            m_VantorWebRequest.Dispose();
            m_VantorWebRequest = null;
        }

        // From here on, a chunk still under way for the old request no longer matches and is
        // refused.
        m_Handler = null;

        Array.Clear(m_CachedBytes);
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        Reset();
        m_Disposed = true;
    }

    protected override void Update()
    {
        // Kept in a local so that the comparison below can tell whether the field has changed
        // since.
        var request = m_VantorWebRequest;
        if (request == null || !request.IsDone)
        {
            return;
        }

        // Another handler may have reset the helper while this request's last chunks were handed over.
        if (!ReferenceEquals(request, m_VantorWebRequest))
        {
            return;
        }

        if (request.Result == WebRequestResult.Success)
        {
            // Counts what this request received; the agent adds the length its file started with.
            // The value is read before the handler runs, because the agent's Reset disposes the
            // request.
            Raise(m_DownloadAgentHelperCompleteEventHandler, DownloadAgentHelperCompleteEventArgs.Create((long)request.DownloadedBytes));
        }
        else
        {
            // The flag is true only for the range error code and tells the agent to delete its
            // file; with any other code the partial file stays. Code and text are read before the
            // agent's Reset disposes the request.
            Raise(m_DownloadAgentHelperErrorEventHandler,
                DownloadAgentHelperErrorEventArgs.Create(request.ResponseCode == RangeNotSatisfiableErrorCode, request.Error));
        }
    }

    protected override void OnDestroy() => Dispose();

    private void Send(string downloadUri, string? range)
    {
        // All four events need a listener, or bytes, progress or the end would be lost. If one is
        // missing, the call logs an error and sends nothing, leaving an earlier request untouched.
        if (m_DownloadAgentHelperUpdateBytesEventHandler == null || m_DownloadAgentHelperUpdateLengthEventHandler == null
            || m_DownloadAgentHelperCompleteEventHandler == null || m_DownloadAgentHelperErrorEventHandler == null)
        {
            EngineLog.LogError("Download agent helper handler is invalid.");
            return;
        }

        // Must come before the new handler is stored, because Reset sets that field to null.
        Reset();
        m_Handler = new ChunkHandler(this);
        var request = new WebRequest(downloadUri, m_Handler);
        if (range != null)
        {
            request.SetRequestHeader("Range", range);
        }

        // Stored before sending, so that a Reset called during Send finds the request and can
        // abort it.
        m_VantorWebRequest = request;
        request.Send();
    }

    /// <summary>Hands one received chunk to the agent: its bytes, then its length. A chunk of a request that was reset
    /// meanwhile ends that request.</summary>
    private bool OnChunk(ChunkHandler handler, byte[] data, int length)
    {
        if (!ReferenceEquals(handler, m_Handler))
        {
            return false;
        }

        // Bytes go before length, so the agent has written the chunk by the time its progress
        // event goes out.
        Raise(m_DownloadAgentHelperUpdateBytesEventHandler, DownloadAgentHelperUpdateBytesEventArgs.Create(data, 0, length));
        Raise(m_DownloadAgentHelperUpdateLengthEventHandler, DownloadAgentHelperUpdateLengthEventArgs.Create(length));
        return true;
    }

    /// <summary>
    /// Releases the pooled arguments even if the handler throws; the exception itself goes on to
    /// the caller.
    /// </summary>
    private void Raise<T>(EventHandler<T>? handler, T e) where T : EventArgs, IReference
    {
        try
        {
            handler?.Invoke(this, e);
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }

    /// <summary>The streaming handler: copies each chunk into the helper's reused buffer and passes it on.</summary>
    private sealed class ChunkHandler : DownloadHandlerScript
    {
        private readonly VantorWebRequestDownloadAgentHelper m_Owner;

        /// <summary>
        /// Passes the owner's buffer to the base class, so receiving data needs no new array per
        /// request.
        /// </summary>
        public ChunkHandler(VantorWebRequestDownloadAgentHelper owner)
            : base(owner.m_CachedBytes)
        {
            m_Owner = owner;
        }

        /// <summary>
        /// Passes itself along so that the owner can tell which request the chunk belongs to.
        /// </summary>
        protected override bool ReceiveData(byte[] data, int dataLength) => m_Owner.OnChunk(this, data, dataLength);
    }
}
