namespace Vantor.Networking;

/// <summary>
/// The open body of a <see cref="BlockingHttpClient"/> response. Each read waits at most the read time-out
/// and then throws <see cref="TimeoutException"/>.
/// </summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpResponseMessage _response;
    private readonly Stream _body;
    private readonly TimeSpan _readTimeout;

    internal BlockingHttpResponse(HttpResponseMessage response, Stream body, TimeSpan readTimeout)
    {
        _response = response;
        _body = body;
        _readTimeout = readTimeout;
    }

    public int StatusCode => (int)_response.StatusCode;

    /// <summary>The announced length of this response's body (of the range, for a 206), or -1.</summary>
    public long ContentLength => _response.Content.Headers.ContentLength ?? -1;

    /// <summary>Reads up to <paramref name="buffer"/>'s length; 0 at the end of the body.</summary>
    public int Read(Span<byte> buffer)
    {
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            using var cancel = new CancellationTokenSource(_readTimeout);
            int read;
            try
            {
                read = _body.ReadAsync(rented.AsMemory(0, buffer.Length), cancel.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                throw new TimeoutException("The read timed out after " + _readTimeout.TotalMilliseconds.ToString(
                    System.Globalization.CultureInfo.InvariantCulture) + " ms.");
            }
            rented.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public void Dispose()
    {
        _body.Dispose();
        _response.Dispose();
    }
}
