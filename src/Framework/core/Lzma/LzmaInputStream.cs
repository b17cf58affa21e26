namespace UnusedInVesk;

/// <summary>
/// The decoder's source over a byte range. Past the end it answers like any stream (-1, 0) but counts the
/// attempts: the coder treats a missing byte as data, so a cut-off stream would otherwise decode to garbage
/// without an error.
/// </summary>
internal sealed class LzmaInputStream : Stream
{
    private readonly byte[] m_Buffer;
    private readonly int m_Start;
    private readonly int m_End;
    private int m_Position;

    public LzmaInputStream(byte[] buffer, int offset, int count)
    {
        m_Buffer = buffer;
        m_Start = offset;
        m_End = offset + count;
        m_Position = offset;
    }

    /// <summary>How many reads asked for bytes beyond the end.</summary>
    public int ReadsPastEnd { get; private set; }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => m_End - m_Start;

    public override long Position
    {
        get => m_Position - m_Start;
        set => throw new NotSupportedException();
    }

    public override int ReadByte()
    {
        if (m_Position < m_End)
        {
            return m_Buffer[m_Position++];
        }

        ReadsPastEnd++;
        return -1;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int available = Math.Min(buffer.Length, m_End - m_Position);
        if (available < buffer.Length)
        {
            ReadsPastEnd++;
        }

        m_Buffer.AsSpan(m_Position, available).CopyTo(buffer);
        m_Position += available;
        return available;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
