namespace Vantor.Networking;

/// <summary>
/// Base of handlers that stream the body through their own code: each chunk arrives in <see cref="DownloadHandler.ReceiveData"/>
/// on the delivering thread. Without a buffer each chunk comes in an array of its own: a freshly allocated array of
/// its exact length, or, for a handler whose <see cref="TakesPooledChunks"/> is true, an array rented from
/// <see cref="System.Buffers.ArrayPool{T}.Shared"/> (at least the chunk's length) that the handler gives back when it
/// is done with it, so that a busy download does not churn the garbage collector. With a preallocated buffer the
/// chunks are copied into that one array, at most its length at a time.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    protected DownloadHandlerScript()
    {
    }

    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("The receive buffer must not be empty.", nameof(preallocatedBuffer));
        }

        PreallocatedBuffer = preallocatedBuffer;
    }

    /// <summary>The reused receive buffer, or null when every chunk gets an array of its own.</summary>
    protected internal byte[]? PreallocatedBuffer { get; }

    /// <summary>Whether each chunk's own array is rented from the shared pool, to be returned to it by the handler.</summary>
    protected internal virtual bool TakesPooledChunks => false;
}
