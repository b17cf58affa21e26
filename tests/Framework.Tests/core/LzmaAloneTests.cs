/*
 * Tests LZMA-alone streams, a 13-byte header followed by compressed data, through LzmaAlone and
 * the two stream-based Utility pairs. The abstract class holds the cases, and its sealed
 * subclasses each pass a decoder kind to the constructor, so the same cases run against both
 * decoders. Inputs come from fixed seeds and are then compressed, damaged or exchanged with the xz
 * program. WithSize, With and EndMarkerStream supply altered or hand-built streams, and
 * GetSpanForHeader makes room for a header that is filled in by hand.
 */
using System.Buffers.Binary;
using System.Text;
using CsCheck;
using UnusedInVesk;

namespace Framework.Tests.Core;

/// <summary>Every case runs once with each decoder (see the two classes at the end).</summary>
public abstract class LzmaAloneTests : IDisposable
{
    /// <summary>
    /// Holds the decoder choice from the constructor until Dispose. xUnit builds a new instance for
    /// each case, so each case makes and ends its own choice.
    /// </summary>
    private readonly IDisposable m_Decoder;

    private protected LzmaAloneTests(LzmaDecoderKind decoder)
    {
        m_Decoder = LzmaAlone.UseDecoder(decoder);
    }

    public void Dispose() => m_Decoder.Dispose();

    /// <summary>
    /// Builds repeatable, compressible bytes from a fixed seed and a small word list. The loop
    /// counts characters, and UTF-8 needs at least one byte for each, so the encoded text is never
    /// shorter than the requested slice. The cut may split a multi-byte character, which is
    /// harmless because the tests compare bytes and never decode the text.
    /// </summary>
    private static byte[] Text(int length)
    {
        var builder = new StringBuilder();
        var random = new Random(7);
        string[] words = ["local", "function", "end", "return", "fish", "path", "tween", "= 0.5", "\n", "路径"];
        while (builder.Length < length)
        {
            builder.Append(words[random.Next(words.Length)]).Append(' ');
        }

        return Encoding.UTF8.GetBytes(builder.ToString()).AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Seeded random bytes, which hardly compress, so the stream stays about as long as the data.
    /// The fixed seed gives the same bytes on each call with the same length.
    /// </summary>
    private static byte[] Noise(int length)
    {
        byte[] bytes = new byte[length];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Covers the shortest accepted input, ordinary compressible text, data that barely shrinks,
    /// and 1 MiB of zeros, whose very high ratio must still pass the decoder's own ratio limit.
    /// </summary>
    public static TheoryData<string, byte[]> Inputs => new()
    {
        { "one byte", [42] },
        { "text", Text(200_000) },
        { "noise", Noise(70_000) },
        { "zeros", new byte[1 << 20] },
    };

    /// <summary>
    /// Pins the header byte for byte: properties 0x5D, which is (2 * 5 + 0) * 9 + 3 for pb=2, lp=0,
    /// lc=3; the dictionary size 0x00400000 (4 MiB) in little-endian order; then the length 3 as a
    /// 64-bit number.
    /// </summary>
    [Fact]
    public void ThreeBytesGiveTheFixedHeaderAndComeBack()
    {
        using var input = new MemoryStream([1, 2, 3]);
        using var output = new MemoryStream();

        Assert.True(Utility.Compress(input, output));

        byte[] stream = output.ToArray();
        Assert.Equal([0x5D, 0x00, 0x00, 0x40, 0x00, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00], stream[..13]);
        Assert.True(stream.Length > 13);

        using var restored = new MemoryStream();
        Assert.True(Utility.Decompress(new MemoryStream(stream), restored));
        Assert.Equal([1, 2, 3], restored.ToArray());
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void RoundTripsThroughEveryEntryPoint(string name, byte[] data)
    {
        byte[] stream = LzmaAlone.Compress(data);
        // The length field starts at offset 5, after one properties byte and four dictionary-size
        // bytes.
        Assert.Equal(data.Length, BinaryPrimitives.ReadInt64LittleEndian(stream.AsSpan(5)));
        Assert.Equal(data, LzmaAlone.Decompress(stream));

        // The two script-facing pairs write the same bytes and read each other's output.
        using var viaGlobal = new MemoryStream();
        using var viaGameEngine = new MemoryStream();
        Assert.True(Utility.Compress(new MemoryStream(data), viaGlobal));
        Assert.True(GameEngine.Utility.Compress(new MemoryStream(data), viaGameEngine));
        Assert.Equal(stream, viaGlobal.ToArray());
        Assert.Equal(stream, viaGameEngine.ToArray());

        using var restored = new MemoryStream();
        // viaGlobal has just been written and is not rewound here, so this also requires the pair
        // to work when a freshly written stream is passed straight on.
        Assert.True(GameEngine.Utility.Decompress(viaGlobal, restored));
        Assert.True(restored.ToArray().AsSpan().SequenceEqual(data), name);
    }

    [Fact]
    public void WritesAtTheOutputPositionAndKeepsWhatIsBefore()
    {
        using var output = new MemoryStream();
        output.Write("head"u8);
        Assert.True(Utility.Compress(new MemoryStream("body"u8.ToArray()), output));
        byte[] written = output.ToArray();
        Assert.Equal("head"u8.ToArray(), written[..4]);

        using var restored = new MemoryStream();
        restored.Write("x"u8);
        // The slice drops the four bytes of "head" so that the LZMA header comes first. The
        // decoded text must land after the "x" already in the output.
        Assert.True(Utility.Decompress(new MemoryStream(written[4..]), restored));
        Assert.Equal("xbody"u8.ToArray(), restored.ToArray());
    }

    /// <summary>
    /// A null stream and an empty one are both answered with false rather than an exception, unlike
    /// damaged data, which throws.
    /// </summary>
    [Fact]
    public void AbsentOrEmptyInputIsRefusedAndWritesNothing()
    {
        using var output = new MemoryStream();
        output.Write("keep"u8);

        Assert.False(Utility.Compress(null, output));
        Assert.False(Utility.Compress(new MemoryStream(), output));
        Assert.False(Utility.Decompress(null, output));
        Assert.False(GameEngine.Utility.Decompress(new MemoryStream(), output));

        Assert.Equal("keep"u8.ToArray(), output.ToArray());
    }

    /// <summary>
    /// Each entry turns a valid stream into one that must be refused. The size edits change only
    /// the header: one exceeds the absolute limit, one exceeds the ratio allowed for the bytes
    /// present, and -2 is negative without being the -1 that marks an unknown size. Properties are
    /// packed as (pb * 5 + lp) * 9 + lc, with a maximum of (4 * 5 + 4) * 9 + 8 = 224, so 225 is the
    /// first invalid value.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "shorter than the header", s => s[..12] },
        { "header only", s => s[..13] },
        { "cut in half", s => s[..(s.Length / 2)] },
        { "last byte missing", s => s[..^1] },
        { "declares more than the limit", s => WithSize(s, LzmaAlone.MaxUncompressedSize + 1) },
        { "declares more than the bytes can hold", s => WithSize(s, (s.Length - 13) * LzmaAlone.MaxCompressionRatio + 100_000) },
        { "declares a near-infinite size", s => WithSize(s, long.MaxValue) },
        { "declares a negative size", s => WithSize(s, -2) },
        { "properties byte out of range", s => With(s, 0, 225) },
        { "unknown size without an end marker", s => WithSize(s, LzmaAloneHeader.UnknownSize) },
        { "noise after a valid header", s => [.. s[..13], .. Noise(s.Length - 13)] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedStreamsRaiseAClearErrorAndLeaveTheOutputAsItWas(string name, Func<byte[], byte[]> damage)
    {
        byte[] damaged = damage(LzmaAlone.Compress(Text(50_000)));

        var error = Assert.Throws<InvalidDataException>(() => LzmaAlone.Decompress(damaged));
        Assert.StartsWith("LZMA stream is damaged", error.Message);

        using var output = new MemoryStream();
        output.Write("keep"u8);
        long capacityBefore = output.Capacity;
        Assert.Throws<InvalidDataException>(() => Utility.Decompress(new MemoryStream(damaged), output));
        Assert.Equal("keep"u8.ToArray(), output.ToArray());
        Assert.Equal(4, output.Position);
        // A capacity above the real 50,000 bytes plus "keep" would show that the output had been
        // grown to suit a false declared size before the data was checked.
        Assert.True(output.Capacity <= Math.Max(capacityBefore, 50_000 + 4), name);
    }

    /// <summary>
    /// Changes one byte after the header and may cut the tail, over 300 random samples. The header
    /// stays whole, so the declared length remains 20,000 and a decode that succeeds must return
    /// exactly that many bytes, though their content may differ. Only InvalidDataException is
    /// caught; a failed assertion or another exception type still fails the test.
    /// </summary>
    [Fact]
    public void AnyCorruptionEitherDecodesToTheDeclaredLengthOrRaisesTheClearError()
    {
        byte[] stream = LzmaAlone.Compress(Text(20_000));
        Gen.Select(Gen.Int[13, stream.Length - 1], Gen.Byte, Gen.Int[0, stream.Length])
            .Sample((position, value, cut) =>
            {
                byte[] corrupt = With(stream, position, value)[..Math.Max(cut, 13)];
                try
                {
                    Assert.Equal(20_000, LzmaAlone.Decompress(corrupt).Length);
                }
                catch (InvalidDataException)
                {
                }
            }, iter: 300);
    }

    [Fact]
    public void UnknownSizeReadsUpToTheEndMarker()
    {
        // The end-marker form, made by the coder directly under our own header with the size set to -1.
        byte[] data = Text(30_000);
        byte[] stream = EndMarkerStream(data);

        Assert.Equal(data, LzmaAlone.Decompress(stream));
        using var output = new MemoryStream();
        Assert.True(Utility.Decompress(new MemoryStream(stream), output));
        Assert.Equal(data, output.ToArray());
    }

    [XzFact]
    public void OurStreamsDecodeWithXz()
    {
        foreach (byte[] data in new[] { Text(300_000), Noise(100_000), [7] })
        {
            byte[] decoded = XzProcess.Run(LzmaAlone.Compress(data), "--format=lzma", "-d", "-c");
            Assert.Equal(data, decoded);
        }
    }

    [XzFact]
    public void XzStreamsDecodeWithUs()
    {
        // xz writes -1 as the size here, so these streams take the path that reads up to the end
        // marker.
        foreach (byte[] data in new[] { Text(300_000), Noise(100_000), new byte[1 << 20] })
        {
            byte[] stream = XzProcess.Run(data, "--format=lzma", "-c");
            Assert.Equal(LzmaAloneHeader.UnknownSize, BinaryPrimitives.ReadInt64LittleEndian(stream.AsSpan(5)));
            Assert.Equal(data, LzmaAlone.Decompress(stream));
        }
    }

    [XzFact]
    public void XzStreamsWithOtherPropertiesDecode()
    {
        byte[] data = Text(100_000);
        // These settings give the properties byte (0 * 5 + 2) * 9 + 0 = 18 instead of the default.
        // The 64 KiB dictionary is smaller than the 100,000 bytes of data, so the decoder's window
        // has to wrap.
        byte[] stream = XzProcess.Run(data, "--format=lzma", "--lzma1=lc=0,lp=2,pb=0,dict=64KiB", "-c");
        Assert.NotEqual(LzmaAlone.DefaultProperties, stream[0]);
        Assert.Equal(data, LzmaAlone.Decompress(stream));
    }

    private static byte[] EndMarkerStream(byte[] data)
    {
        using var output = new MemoryStream();
        new LzmaAloneHeader(LzmaAlone.DefaultProperties, LzmaAlone.DefaultDictionarySize, LzmaAloneHeader.UnknownSize)
            .Write(output.GetSpanForHeader());
        var properties = new SharpCompress.Compressors.LZMA.LzmaEncoderProperties(true, LzmaAlone.DefaultDictionarySize, 32);
        // The encoder must be disposed before ToArray, because closing it flushes the remaining
        // data and the end marker. The first constructor argument of the properties above asks for
        // that marker.
        using (var encoder = SharpCompress.Compressors.LZMA.LzmaStream.Create(properties, false, output))
        {
            encoder.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Overwrites the 64-bit length at offset 5 in a copy, leaving the caller's stream unchanged.
    /// </summary>
    private static byte[] WithSize(byte[] stream, long size)
    {
        byte[] copy = (byte[])stream.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(5), size);
        return copy;
    }

    private static byte[] With(byte[] stream, int position, byte value)
    {
        byte[] copy = (byte[])stream.Clone();
        copy[position] = value;
        return copy;
    }
}

public sealed class ManagedLzmaAloneTests() : LzmaAloneTests(LzmaDecoderKind.Managed);

/// <summary>liblzma is part of every Debian system (the package manager itself needs it), so it must load here.</summary>
public sealed class NativeLzmaAloneTests() : LzmaAloneTests(LzmaDecoderKind.Native);

internal static class HeaderStreamExtensions
{
    /// <summary>Appends room for a header to the stream and returns it to be filled.</summary>
    public static Span<byte> GetSpanForHeader(this MemoryStream stream)
    {
        long start = stream.Length;
        // SetLength may replace the underlying buffer, so GetBuffer is called only afterwards.
        // Position moves past the header so that later writes follow it. Fill the span before
        // writing more, since growth can move the stream to another buffer and leave the span
        // pointing at the old one.
        stream.SetLength(start + LzmaAloneHeader.Size);
        stream.Position = start + LzmaAloneHeader.Size;
        return stream.GetBuffer().AsSpan((int)start, LzmaAloneHeader.Size);
    }
}
