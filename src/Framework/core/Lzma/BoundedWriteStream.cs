using System.Runtime.ExceptionServices;

namespace UnusedInVesk;

/// <summary>
/// The decoder's destination: passes writes through to the real output, counts them, refuses to go past a
/// bound (so a damaged stream cannot decode without end), and keeps the output's own failures apart from the
/// decoder's so they reach the caller unchanged.
/// </summary>
internal sealed class BoundedWriteStream : Stream
{
    private readonly Stream m_Output;
    private readonly long m_Bound;

    public BoundedWriteStream(Stream output, long bound)
    {
        m_Output = output;
        m_Bound = bound;
    }

    public long Written { get; private set; }

    public Exception? OutputFailure { get; private set; }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => Written;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (Written + buffer.Length > m_Bound)
        {
            throw new InvalidDataException($"LZMA stream is damaged: it decodes to more than {m_Bound} bytes.");
        }

        try
        {
            m_Output.Write(buffer);
        }
        catch (Exception exception)
        {
            OutputFailure = exception;
            throw;
        }

        Written += buffer.Length;
    }

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush()
    {
        try
        {
            m_Output.Flush();
        }
        catch (Exception exception)
        {
            OutputFailure = exception;
            ExceptionDispatchInfo.Throw(exception);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
