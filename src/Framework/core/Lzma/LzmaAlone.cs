using System.Buffers.Binary;
using System.Runtime.ExceptionServices;
using SharpCompress.Compressors.LZMA;

namespace UnusedInVesk;

/// <summary>
/// LZMA-alone compression: a 13-byte header of our own (<see cref="LzmaAloneHeader"/>) followed by the raw
/// LZMA data, which the pinned coder produces and consumes. Every LZMA caller of the system (the script helpers,
/// the script packs, the encrypted version lists, the content builder) goes through this one class.
/// </summary>
public static class LzmaAlone
{
    /// <summary>The properties byte written: lc 3, lp 0, pb 2.</summary>
    public const byte DefaultProperties = 0x5D;

    /// <summary>The dictionary size written: 4 MiB.</summary>
    public const int DefaultDictionarySize = 1 << 22;

    public const int DefaultFastBytes = 32;

    /// <summary>
    /// The most a stream may decode to. Declared sizes above it are refused before anything is allocated,
    /// so a damaged or hostile header cannot exhaust memory.
    /// </summary>
    public const long MaxUncompressedSize = 256L * 1024 * 1024;

    /// <summary>
    /// Bytes of output one byte of LZMA data can stand for at most. LZMA's adaptive probabilities cap the
    /// ratio near 8300:1 (long repeated matches); twice that leaves room while still exposing sizes that no
    /// stream of the given length can hold.
    /// </summary>
    public const long MaxCompressionRatio = 16384;

    private const long RatioSlack = 4096;

    private static readonly LzmaEncoderProperties s_EncoderProperties = new(false, DefaultDictionarySize, DefaultFastBytes);

    /// <summary>Writes the LZMA-alone stream of <paramref name="input"/> to <paramref name="output"/> at its position.</summary>
    public static void Compress(ReadOnlySpan<byte> input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Span<byte> header = stackalloc byte[LzmaAloneHeader.Size];
        new LzmaAloneHeader(DefaultProperties, DefaultDictionarySize, input.Length).Write(header);
        output.Write(header);
        using (var encoder = LzmaStream.Create(s_EncoderProperties, false, output))
        {
            encoder.Write(input);
        }

        output.Flush();
    }

    public static byte[] Compress(ReadOnlySpan<byte> input)
    {
        using var output = new MemoryStream(LzmaAloneHeader.Size + input.Length / 2 + 64);
        Compress(input, output);
        return output.ToArray();
    }

    /// <summary>Decodes a whole LZMA-alone stream held in <paramref name="input"/>.</summary>
    public static byte[] Decompress(byte[] input) => Decompress(input, 0, input.Length);

    public static byte[] Decompress(byte[] input, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(input);
        var header = ReadCheckedHeader(input.AsSpan(offset, count));
        if (!header.HasKnownSize)
        {
            using var growing = new MemoryStream();
            Decode(header, input, offset, count, growing);
            return growing.ToArray();
        }

        byte[] result = GC.AllocateUninitializedArray<byte>((int)header.UncompressedSize);
        using var output = new MemoryStream(result, true);
        Decode(header, input, offset, count, output);
        return result;
    }

    /// <summary>
    /// Decodes the stream held in <paramref name="input"/>[offset, offset + count) and writes the data to
    /// <paramref name="output"/> at its position. A memory stream output is grown once, to the declared size.
    /// Raises <see cref="InvalidDataException"/> for a damaged stream.
    /// </summary>
    public static void Decompress(byte[] input, int offset, int count, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var header = ReadCheckedHeader(input.AsSpan(offset, count));
        if (header.HasKnownSize && output is MemoryStream memory)
        {
            long needed = memory.Position + header.UncompressedSize;
            if (needed > memory.Capacity)
            {
                memory.Capacity = checked((int)needed);
            }
        }

        long startPosition = output.CanSeek ? output.Position : -1;
        long startLength = output.CanSeek ? output.Length : -1;
        try
        {
            Decode(header, input, offset, count, output);
        }
        catch (InvalidDataException) when (startPosition >= 0)
        {
            // Leave a seekable destination as it was: no half-decoded tail behind a failure.
            if (output.Length > startLength)
            {
                output.SetLength(startLength);
            }

            output.Position = startPosition;
            throw;
        }
    }

    /// <summary>
    /// Reads the header and refuses sizes that the stream cannot hold or that exceed
    /// <see cref="MaxUncompressedSize"/>, before any buffer is sized from it.
    /// </summary>
    public static LzmaAloneHeader ReadCheckedHeader(ReadOnlySpan<byte> stream)
    {
        var header = LzmaAloneHeader.Read(stream);
        if (header.HasKnownSize)
        {
            if (header.UncompressedSize > MaxUncompressedSize)
            {
                throw new InvalidDataException(
                    $"LZMA stream is damaged or too large: it declares {header.UncompressedSize} bytes, the limit is {MaxUncompressedSize}.");
            }

            long possible = MaxOutputFor(stream.Length);
            if (header.UncompressedSize > possible)
            {
                throw new InvalidDataException(
                    $"LZMA stream is damaged: {stream.Length} bytes cannot hold the {header.UncompressedSize} bytes it declares.");
            }
        }

        return header;
    }

    private static long MaxOutputFor(long streamLength)
    {
        long payload = Math.Max(streamLength - LzmaAloneHeader.Size, 0);
        return Math.Min(payload * MaxCompressionRatio + RatioSlack, MaxUncompressedSize);
    }

    /// <summary>Which decoder runs: the system's liblzma where it loads, else the managed coder.</summary>
    internal static LzmaDecoderKind Decoder => s_DecoderOverride.Value ?? DefaultDecoder;

    internal static LzmaDecoderKind DefaultDecoder { get; } =
        NativeLzmaDecoder.IsAvailable ? LzmaDecoderKind.Native : LzmaDecoderKind.Managed;

    private static readonly AsyncLocal<LzmaDecoderKind?> s_DecoderOverride = new();

    /// <summary>Runs the decodes of the current flow of control (a test, a benchmark) with one decoder.</summary>
    internal static IDisposable UseDecoder(LzmaDecoderKind kind)
    {
        if (kind == LzmaDecoderKind.Native && !NativeLzmaDecoder.IsAvailable)
        {
            throw new InvalidOperationException("liblzma is not available on this machine.");
        }

        var previous = s_DecoderOverride.Value;
        s_DecoderOverride.Value = kind;
        return new DecoderScope(previous);
    }

    private static void Decode(LzmaAloneHeader header, byte[] input, int offset, int count, Stream output)
    {
        long bound = header.HasKnownSize ? header.UncompressedSize : MaxOutputFor(count);

        // Both coders size their window from the dictionary size; no valid distance reaches past the output,
        // so a window as large as the output decodes the same stream with less memory.
        uint window = (uint)Math.Max(4096, Math.Min(bound, header.DictionarySize));
        var decoding = header with { DictionarySize = window };

        using var sink = new BoundedWriteStream(output, bound);
        bool complete = false;
        try
        {
            var payload = new ArraySegment<byte>(input, offset + LzmaAloneHeader.Size, count - LzmaAloneHeader.Size);
            complete = Decoder == LzmaDecoderKind.Native
                ? NativeLzmaDecoder.Decode(decoding, payload, sink)
                : DecodeManaged(decoding, payload, sink);
        }
        catch (Exception) when (sink.OutputFailure != null)
        {
            // The destination failed (a full disk, a closed stream): that is not damage in the stream.
            ExceptionDispatchInfo.Throw(sink.OutputFailure);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The managed coder reports damage with its own exception types (and out-of-range indexes for
            // impossible distances); callers see one clear error type.
            throw new InvalidDataException($"LZMA stream is damaged: {exception.Message}", exception);
        }

        if (!complete)
        {
            throw new InvalidDataException(
                $"LZMA stream is damaged: it is cut off ({count - LzmaAloneHeader.Size} bytes of data, {sink.Written} bytes decoded).");
        }

        if (header.HasKnownSize && sink.Written != header.UncompressedSize)
        {
            throw new InvalidDataException(
                $"LZMA stream is damaged: it ended after {sink.Written} of the {header.UncompressedSize} bytes it declares.");
        }
    }

    /// <summary>The pinned managed coder; false when it read past the end of the input (a cut-off stream).</summary>
    private static bool DecodeManaged(LzmaAloneHeader header, ArraySegment<byte> payload, BoundedWriteStream sink)
    {
        byte[] properties = new byte[5];
        properties[0] = header.Properties;
        BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), header.DictionarySize);

        using var source = new LzmaInputStream(payload.Array!, payload.Offset, payload.Count);
        var decoder = new SharpCompress.Compressors.LZMA.Decoder();
        decoder.SetDecoderProperties(properties);
        decoder.Code(source, sink, source.Length, header.UncompressedSize, null);
        return source.ReadsPastEnd == 0;
    }

    private sealed class DecoderScope(LzmaDecoderKind? previous) : IDisposable
    {
        public void Dispose() => s_DecoderOverride.Value = previous;
    }
}
