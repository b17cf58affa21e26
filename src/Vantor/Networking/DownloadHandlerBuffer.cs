namespace Vantor.Networking;

/// <summary>Keeps the body in memory. The bytes received so far can be read while the transfer runs.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[] _buffer = [];
    private int _length;
    private int _announced = -1;

    /// <summary>The bytes received so far, without a copy; valid until the next chunk arrives.</summary>
    public ReadOnlySpan<byte> ReceivedSpan => _buffer.AsSpan(0, _length);

    /// <summary>The number of bytes received so far.</summary>
    public int ReceivedLength => _length;

    protected override byte[]? GetData() => _buffer.AsSpan(0, _length).ToArray();

    protected internal override void ReceiveContentLength(ulong contentLength)
    {
        _announced = contentLength <= int.MaxValue ? (int)contentLength : -1;
        int reserve = (int)Math.Min(contentLength, MaxReservedLength);
        if (reserve > _buffer.Length)
        {
            Array.Resize(ref _buffer, reserve);
        }
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        int needed = _length + dataLength;
        if (needed > _buffer.Length)
        {
            int size = Math.Max(needed, Math.Max(4096, _buffer.Length * 2));
            // Grown by doubling, but to the announced length exactly when the body reaches toward it.
            Array.Resize(ref _buffer, _announced >= needed ? Math.Min(size, _announced) : size);
        }

        Buffer.BlockCopy(data, 0, _buffer, _length, dataLength);
        _length = needed;
        return true;
    }
}
