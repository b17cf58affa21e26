using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantor.Crypto;

/// <summary>
/// The XXTEA block cipher (Corrected Block TEA) over a whole buffer as one block, with the byte
/// conventions every encrypted content file depends on: little-endian words, a 16-byte key
/// (longer keys cut, shorter ones zero-padded), and a trailing length word added by
/// <see cref="Encrypt(ReadOnlySpan{byte}, ReadOnlySpan{byte})"/> that
/// <see cref="Decrypt(ReadOnlySpan{byte}, ReadOnlySpan{byte})"/> checks, so a wrong key or damaged
/// data gives no result instead of wrong bytes.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;
    private const int KeyBytes = 16;

    // A key text longer than this many chars already yields more than 16 UTF-8 bytes; one char more
    // keeps a surrogate pair that starts at the 16th char whole.
    private const int KeyCharsNeeded = KeyBytes + 1;

    /// <summary>Encrypts <paramref name="data"/>; empty data is returned as an empty array.</summary>
    /// <returns>4 × (ceil(length / 4) + 1) bytes: the data words and the length word, encrypted.</returns>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.IsEmpty)
            return [];
        Span<uint> keyWords = stackalloc uint[4];
        PrepareKey(key, keyWords);
        int dataWords = (data.Length + 3) >> 2;
        var result = new byte[(dataWords + 1) * 4];
        data.CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(dataWords * 4), data.Length);
        Span<uint> words = MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        ToHostOrder(words);
        EncryptWords(words, keyWords);
        ToHostOrder(words);
        return result;
    }

    /// <summary>Encrypts with a text key, turned into bytes as UTF-8 without a byte-order mark.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, string key)
    {
        Span<byte> keyBytes = stackalloc byte[KeyCharsNeeded * 3];
        return Encrypt(data, KeyPrefix(key, keyBytes));
    }

    /// <summary>
    /// Decrypts <paramref name="data"/>; empty data is returned as an empty array. Returns null when the
    /// trailing length word does not fit the data, which is how a wrong key or damaged data shows.
    /// </summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.IsEmpty)
            return [];
        int wordCount = (data.Length + 3) >> 2;
        byte[] work = ArrayPool<byte>.Shared.Rent(wordCount * 4);
        try
        {
            Span<byte> block = work.AsSpan(0, wordCount * 4);
            data.CopyTo(block);
            block[data.Length..].Clear();
            int length = DecryptInPlace(block, key);
            return length < 0 ? null : block[..length].ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    /// <summary>Decrypts with a text key, turned into bytes as UTF-8 without a byte-order mark.</summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> data, string key)
    {
        Span<byte> keyBytes = stackalloc byte[KeyCharsNeeded * 3];
        return Decrypt(data, KeyPrefix(key, keyBytes));
    }

    /// <summary>
    /// Decrypts a block in place. The block length must be a multiple of 4 (callers zero-pad).
    /// </summary>
    /// <returns>The plain length held in the last word, or -1 when it does not fit the block.</returns>
    public static int DecryptInPlace(Span<byte> block, ReadOnlySpan<byte> key)
    {
        if ((block.Length & 3) != 0)
            throw new ArgumentException("The block length must be a multiple of 4.", nameof(block));
        if (block.IsEmpty)
            return 0;
        Span<uint> keyWords = stackalloc uint[4];
        PrepareKey(key, keyWords);
        Span<uint> words = MemoryMarshal.Cast<byte, uint>(block);
        ToHostOrder(words);
        DecryptWords(words, keyWords);
        ToHostOrder(words);
        int n = words.Length;
        int length = BinaryPrimitives.ReadInt32LittleEndian(block[((n - 1) * 4)..]);
        // The length word follows ceil(length / 4) data words, so it fixes the length within 4 bytes.
        return length >= 0 && length >= 4 * n - 7 && length <= 4 * n - 4 ? length : -1;
    }

    /// <summary>Packs the first 16 key bytes (zero-padded) into four little-endian words.</summary>
    public static void PrepareKey(ReadOnlySpan<byte> key, Span<uint> keyWords)
    {
        Span<byte> fixedKey = stackalloc byte[KeyBytes];
        fixedKey.Clear();
        key[..Math.Min(key.Length, KeyBytes)].CopyTo(fixedKey);
        for (int i = 0; i < 4; i++)
            keyWords[i] = BinaryPrimitives.ReadUInt32LittleEndian(fixedKey[(i * 4)..]);
    }

    /// <summary>Runs the XXTEA encryption rounds over <paramref name="v"/> as one block.</summary>
    public static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2)
            return;
        if (key.Length < 4)
            throw new ArgumentException("The key needs four words.", nameof(key));
        ref uint first = ref MemoryMarshal.GetReference(v);
        ref uint k = ref MemoryMarshal.GetReference(key);
        int last = n - 1;
        int rounds = 6 + 52 / n;
        uint sum = 0;
        uint z = Unsafe.Add(ref first, last);
        do
        {
            sum += Delta;
            int e = (int)((sum >> 2) & 3);
            uint y;
            int p = 0;
            for (; p < last; p++)
            {
                y = Unsafe.Add(ref first, p + 1);
                z = Unsafe.Add(ref first, p) += Mix(z, y, sum, Unsafe.Add(ref k, (p & 3) ^ e));
            }
            y = first;
            z = Unsafe.Add(ref first, last) += Mix(z, y, sum, Unsafe.Add(ref k, (p & 3) ^ e));
        }
        while (--rounds != 0);
    }

    /// <summary>Runs the XXTEA decryption rounds over <paramref name="v"/> as one block.</summary>
    public static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> key)
    {
        int n = v.Length;
        if (n < 2)
            return;
        if (key.Length < 4)
            throw new ArgumentException("The key needs four words.", nameof(key));
        ref uint first = ref MemoryMarshal.GetReference(v);
        ref uint k = ref MemoryMarshal.GetReference(key);
        int last = n - 1;
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta);
        uint y = first;
        do
        {
            int e = (int)((sum >> 2) & 3);
            uint z;
            int p = last;
            for (; p > 0; p--)
            {
                z = Unsafe.Add(ref first, p - 1);
                y = Unsafe.Add(ref first, p) -= Mix(z, y, sum, Unsafe.Add(ref k, (p & 3) ^ e));
            }
            z = Unsafe.Add(ref first, last);
            y = first -= Mix(z, y, sum, Unsafe.Add(ref k, e));
            sum -= Delta;
        }
        while (--rounds != 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mix(uint z, uint y, uint sum, uint keyWord) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (keyWord ^ z));

    private static ReadOnlySpan<byte> KeyPrefix(string key, Span<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(key);
        ReadOnlySpan<char> chars = key.AsSpan(0, Math.Min(key.Length, KeyCharsNeeded));
        return buffer[..Encoding.UTF8.GetBytes(chars, buffer)];
    }

    private static void ToHostOrder(Span<uint> words)
    {
        if (!BitConverter.IsLittleEndian)
            BinaryPrimitives.ReverseEndianness(words, words);
    }
}
