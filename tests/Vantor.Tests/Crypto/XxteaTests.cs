/*
 * Pins the byte format of Xxtea, from key preparation to ciphertext length. Known vectors from a
 * JSON file and word-level checks fix the exact output, while generated data checks that Decrypt
 * undoes Encrypt for many lengths and keys. The cases share one layout: data zero-padded to whole
 * 32-bit words, then a word holding the byte count, with empty data staying empty. Decrypt answers
 * null when the data does not yield a valid length, so the failure cases look for null and not for
 * an exception.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Vantor.Crypto;

namespace Vantor.Tests.Crypto;

public class XxteaTests
{
    /// <summary>
    /// Exactly sixteen bytes, so the key is neither cut nor padded and its words can be predicted
    /// by hand.
    /// </summary>
    private static readonly byte[] Key16 = Encoding.ASCII.GetBytes("0123456789abcdef");

    public static TheoryData<string> VectorNames()
    {
        var names = new TheoryData<string>();
        // Only the names become theory data; the test loads the file again and looks its vector up
        // by name.
        foreach (var vector in LoadVectors())
        {
            names.Add(vector.Name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(VectorNames))]
    public void MatchesTheIndependentKnownAnswerVector(string name)
    {
        // Single throws on a missing or repeated name, so names in the vector file must be unique.
        var vector = LoadVectors().Single(v => v.Name == name);
        byte[] plain = Convert.FromHexString(vector.Plain);
        byte[] cipher = Convert.FromHexString(vector.Cipher);

        Assert.Equal(cipher, Xxtea.Encrypt(plain, vector.Key));
        Assert.Equal(plain, Xxtea.Decrypt(cipher, vector.Key));
        // The same key as UTF-8 bytes must decrypt too, which ties the text overload to the byte
        // overload.
        Assert.Equal(plain, Xxtea.Decrypt(cipher, Encoding.UTF8.GetBytes(vector.Key)));
    }

    [Fact]
    public void FiveBytesBecomeTwoDataWordsAndTheLengthWord()
    {
        // Five bytes need two words, the second with three padding bytes; the length word makes 3
        // * 4 = 12 bytes. The stored 5 tells Decrypt to drop the padding.
        byte[] plain = [1, 2, 3, 4, 5];
        byte[] cipher = Xxtea.Encrypt(plain, Key16);

        Assert.Equal(12, cipher.Length);
        Assert.Equal(plain, Xxtea.Decrypt(cipher, Key16));
    }

    [Fact]
    public void EncryptingIntoADestinationWritesTheSameBytesAndNothingAround()
    {
        // 23 bytes leave the last data word partly filled: six data words and the length word give
        // 28 bytes.
        byte[] plain = Enumerable.Range(0, 23).Select(i => (byte)(i * 11)).ToArray();
        int length = Xxtea.EncryptedLength(plain.Length);
        // Four guard bytes of 0xAA on each side reveal a write outside the slice.
        byte[] framed = Enumerable.Repeat((byte)0xAA, length + 8).ToArray();

        Xxtea.Encrypt(plain, Key16, framed.AsSpan(4, length));

        Assert.Equal(Xxtea.Encrypt(plain, Key16), framed[4..^4]);
        Assert.All(framed[..4].Concat(framed[^4..]), b => Assert.Equal(0xAA, b));
        // The destination must fit exactly; one that is a word too long is refused as well.
        Assert.Throws<ArgumentException>(() => Xxtea.Encrypt(plain, Key16, new byte[length + 4]));
        Assert.Equal(0, Xxtea.EncryptedLength(0));
    }

    [Fact]
    public void EmptyDataStaysEmptyBothWays()
    {
        Assert.Empty(Xxtea.Encrypt([], Key16));
        // An empty array is a valid result here, distinct from the null that reports failure.
        Assert.Empty(Xxtea.Decrypt([], Key16)!);
        Assert.Empty(Xxtea.Encrypt([], "any key"));
    }

    /// <summary>
    /// Each row holds a case name, a key and the sixteen-byte key that it must behave like.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> EquivalentKeys() => new()
    {
        { "20-byte key counts only its first 16 bytes", Encoding.ASCII.GetBytes("0123456789abcdefWXYZ"), Key16 },
        { "3-byte key is padded with 13 zero bytes", [7, 8, 9], [7, 8, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "empty key is sixteen zero bytes", [], new byte[16] },
    };

    [Theory]
    [MemberData(nameof(EquivalentKeys))]
    public void KeysAreCutOrZeroPaddedToSixteenBytes(string @case, byte[] key, byte[] equivalent)
    {
        // Equal ciphertexts of the same data show that both keys were reduced to the same words.
        byte[] plain = Encoding.UTF8.GetBytes("fish path " + @case);

        Assert.Equal(Xxtea.Encrypt(plain, equivalent), Xxtea.Encrypt(plain, key));
    }

    [Fact]
    public void SixteenByteKeyIsUsedAsItIs()
    {
        Span<uint> words = stackalloc uint[4];
        Xxtea.PrepareKey(Key16, words);

        // "0123" packed little-endian: byte i lands in bits 8 * (i mod 4).
        Assert.Equal(0x33323130u, words[0]);
        // Word 3 covers key bytes 12 to 15, "cdef", with 'c' (0x63) in the lowest byte.
        Assert.Equal(0x66656463u, words[3]);
    }

    [Fact]
    public void TextKeyEqualsItsUtf8Bytes()
    {
        // The first character takes three UTF-8 bytes, so the sixteen-byte cut falls after 14
        // characters, not 16.
        const string key = "鱼-key_with-a-long-tail";
        byte[] plain = Encoding.UTF8.GetBytes("script text");

        Assert.Equal(Xxtea.Encrypt(plain, Encoding.UTF8.GetBytes(key)), Xxtea.Encrypt(plain, key));
    }

    [Fact]
    public void TextKeyWhoseSixteenthByteFallsInsideASurrogatePairIsCutAfterEncoding()
    {
        // 15 ASCII chars, then a 4-byte character: the 16th key byte is its first UTF-8 byte.
        const string key = "abcdefghijklmno\U0001F41F-tail";
        byte[] plain = [42];

        // The expected key ends in 0xF0, the first byte of the split character. Cutting the text
        // before encoding would leave a lone surrogate, which encodes to other bytes.
        Assert.Equal(Xxtea.Encrypt(plain, Encoding.UTF8.GetBytes(key)[..16]), Xxtea.Encrypt(plain, key));
    }

    [Fact]
    public void WrongKeyGivesNoResult()
    {
        // Lengths start at 1 because empty data decrypts to empty under any key. The two keys
        // differ within their first sixteen bytes; a difference further on would be cut away.
        Gen.Byte.Array[1, 300].Sample(plain =>
        {
            byte[] cipher = Xxtea.Encrypt(plain, "right key, long enough");
            Assert.Null(Xxtea.Decrypt(cipher, "wrong key, long enough"));
        }, iter: 200);
    }

    [Fact]
    public void RoundTripsAnyData()
    {
        Gen.Select(Gen.Byte.Array[0, 600], Gen.Byte.Array[0, 24]).Sample((plain, key) =>
        {
            byte[] cipher = Xxtea.Encrypt(plain, key);
            // Rounds up to whole words and adds one for the length: 5 bytes give 4 * (8 / 4 + 1) =
            // 12, and 4 bytes give 4 * (7 / 4 + 1) = 8. Empty data gets no length word.
            Assert.Equal(plain.Length == 0 ? 0 : 4 * ((plain.Length + 3) / 4 + 1), cipher.Length);
            Assert.Equal(plain, Xxtea.Decrypt(cipher, key));
        }, iter: 500);
    }

    [Fact]
    public void EncryptionMatchesTheWordRoundsForEveryLengthAroundTheUnrolledSteps()
    {
        // Encrypt reads the data words straight from the input in its first round; the word rounds run on a copy.
        Span<uint> key = stackalloc uint[4];
        Xxtea.PrepareKey(Key16, key);
        // Lengths 1 to 41 give 2 to 12 words with the length word, and each possible count of
        // padding bytes.
        for (int length = 1; length <= 41; length++)
        {
            byte[] plain = Enumerable.Range(1, length).Select(i => (byte)(i * 37)).ToArray();
            // A new array is zeroed, so the bytes between the data and the length word are already
            // the padding.
            byte[] block = new byte[((length + 3) / 4 + 1) * 4];
            plain.CopyTo(block, 0);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(block.Length - 4), length);
            // The cast is a view on the block and not a copy, so EncryptWords leaves its result in
            // the block itself.
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(block.AsSpan());
            Xxtea.EncryptWords(words, key);

            Assert.True(block.AsSpan().SequenceEqual(Xxtea.Encrypt(plain, Key16)), $"length {length}");
        }
    }

    public static TheoryData<string, byte[]> DamagedCiphertexts()
    {
        // 28 bytes of text make seven data words, so the intact ciphertext is 32 bytes long.
        byte[] cipher = Xxtea.Encrypt(Encoding.UTF8.GetBytes("a content map of some length"), Key16);
        // Cloned because the rows below still slice the undamaged ciphertext.
        byte[] flipped = (byte[])cipher.Clone();
        flipped[^1] ^= 0x40;
        return new()
        {
            { "last byte flipped", flipped },
            { "cut by one word", cipher[..^4] },
            { "cut inside a word", cipher[..^3] },
            { "one stray byte appended", [.. cipher, 0] },
            { "a single word", cipher[..4] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedCiphertexts))]
    public void DamagedDataGivesNoResult(string @case, byte[] damaged)
    {
        Assert.True(Xxtea.Decrypt(damaged, Key16) is null, @case);
    }

    [Fact]
    public void ASingleZeroWordDecryptsToEmptyAndANegativeLengthToNothing()
    {
        // One word is left as it is, so its value is the length word itself.
        Assert.Empty(Xxtea.Decrypt([0, 0, 0, 0], Key16)!);
        // Read as a signed number this word is -1, which cannot be a byte count.
        Assert.Null(Xxtea.Decrypt([0xFF, 0xFF, 0xFF, 0xFF], Key16));
    }

    [Fact]
    public void NullTextKeyIsRefused()
    {
        // The cast selects the text key overload.
        Assert.Throws<ArgumentNullException>(() => Xxtea.Encrypt([1], (string)null!));
    }

    /// <summary>
    /// Plain and Cipher are hex strings; Key is text that is used through its UTF-8 bytes.
    /// </summary>
    private sealed record Vector(string Name, string Key, string Plain, string Cipher);

    private static List<Vector> LoadVectors()
    {
        // Read from beside the test assembly, so the build has to copy the fixture to the output
        // folder.
        string path = Path.Combine(AppContext.BaseDirectory, "Crypto", "Fixtures", "xxtea_vectors.json");
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true };
        return JsonSerializer.Deserialize<List<Vector>>(File.ReadAllText(path), options)!;
    }
}
