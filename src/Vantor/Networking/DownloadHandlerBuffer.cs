namespace Vantor.Networking;

/// <summary>Keeps the body in memory. The bytes received so far can be read while the transfer runs.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private byte[] _buffer = [];
    private int _length;

    /// <summary>The bytes received so far, without a copy; valid until the next chunk arrives.</summary>
    public ReadOnlySpan<byte> ReceivedSpan => _buffer.AsSpan(0, _length);

    /// <summary>The number of bytes received so far.</summary>
    public int ReceivedLength => _length;

    protected override byte[]? GetData() => _buffer.AsSpan(0, _length).ToArray();

    protected internal override void ReceiveContentLength(ulong contentLength)
    {
        if (contentLength > (ulong)_buffer.Length && contentLength <= int.MaxValue)
        {
            Array.Resize(ref _buffer, (int)contentLength);
        }
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_length + dataLength > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_length + dataLength, Math.Max(4096, _buffer.Length * 2)));
        }

        Buffer.BlockCopy(data, 0, _buffer, _length, dataLength);
        _length += dataLength;
        return true;
    }
}
