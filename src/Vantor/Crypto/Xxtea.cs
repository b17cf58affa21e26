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
    /// <returns><see cref="EncryptedLength"/> bytes: the data words and the length word, encrypted.</returns>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.IsEmpty)
        {
            return [];
        }

        // Every byte is written by Encrypt below, so the array need not be cleared first.
        byte[] result = GC.AllocateUninitializedArray<byte>(EncryptedLength(data.Length));
        Encrypt(data, key, result);
        return result;
    }

    /// <summary>The length of the ciphertext of <paramref name="dataLength"/> bytes: 4 × (ceil(length / 4) + 1), 0 for none.</summary>
    public static int EncryptedLength(int dataLength) => dataLength == 0 ? 0 : (((dataLength + 3) >> 2) + 1) * 4;

    /// <summary>
    /// Encrypts <paramref name="data"/> into <paramref name="destination"/>, which must be exactly
    /// <see cref="EncryptedLength"/> bytes long (and must not overlap the data), so that callers that frame the
    /// ciphertext (the content envelope's header) write it in place instead of copying it.
    /// </summary>
    public static void Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, Span<byte> destination)
    {
        if (destination.Length != EncryptedLength(data.Length))
        {
            throw new ArgumentException($"The destination must be {EncryptedLength(data.Length)} bytes long.", nameof(destination));
        }

        if (data.IsEmpty)
        {
            return;
        }

        Span<uint> keyWords = stackalloc uint[4];
        PrepareKey(key, keyWords);
        int dataWords = (data.Length + 3) >> 2;
        int fullWords = data.Length >> 2;
        // Every byte is written: the words after the full data words (a partial word with its zero padding,
        // and the length word) here, the others by the first round, which reads them from the data itself.
        var tail = destination[(fullWords * 4)..];
        tail.Clear();
        data[(fullWords * 4)..].CopyTo(tail);
        BinaryPrimitives.WriteInt32LittleEndian(destination[(dataWords * 4)..], data.Length);
        var words = MemoryMarshal.Cast<byte, uint>(destination);
        if (BitConverter.IsLittleEndian)
        {
            var source = MemoryMarshal.Cast<byte, uint>(data[..(fullWords * 4)]);
            uint z = Round(words, source, keyWords, Delta, words[^1]);
            EncryptRounds(words, keyWords, 6 + 52 / words.Length - 1, Delta, z);
        }
        else
        {
            data[..(fullWords * 4)].CopyTo(destination);
            ToHostOrder(words);
            EncryptWords(words, keyWords);
            ToHostOrder(words);
        }
    }

    /// <summary>Encrypts with a text key, turned into bytes as UTF-8 without a byte-order mark.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, string key)
    {
        Span<byte> keyBytes = stackalloc byte[KeyCharsNeeded * 3];
        return Encrypt(data, KeyPrefix(key, keyBytes));
    }

    /// <summary>Encrypts into <paramref name="destination"/> with a text key (see the byte-key form).</summary>
    public static void Encrypt(ReadOnlySpan<byte> data, string key, Span<byte> destination)
    {
        Span<byte> keyBytes = stackalloc byte[KeyCharsNeeded * 3];
        Encrypt(data, KeyPrefix(key, keyBytes), destination);
    }

    /// <summary>
    /// Decrypts <paramref name="data"/>; empty data is returned as an empty array. Returns null when the
    /// trailing length word does not fit the data, which is how a wrong key or damaged data shows.
    /// </summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.IsEmpty)
        {
            return [];
        }

        int wordCount = (data.Length + 3) >> 2;
        byte[] work = ArrayPool<byte>.Shared.Rent(wordCount * 4);
        try
        {
            var block = work.AsSpan(0, wordCount * 4);
            data.CopyTo(block);
            block[data.Length..].Clear();
            int length = DecryptInPlace(block, key);
            if (length < 0)
            {
                return null;
            }

            byte[] result = GC.AllocateUninitializedArray<byte>(length);
            block[..length].CopyTo(result);
            return result;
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
        {
            throw new ArgumentException("The block length must be a multiple of 4.", nameof(block));
        }

        if (block.IsEmpty)
        {
            return 0;
        }

        Span<uint> keyWords = stackalloc uint[4];
        PrepareKey(key, keyWords);
        var words = MemoryMarshal.Cast<byte, uint>(block);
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
        {
            keyWords[i] = BinaryPrimitives.ReadUInt32LittleEndian(fixedKey[(i * 4)..]);
        }
    }

    /// <summary>Runs the XXTEA encryption rounds over <paramref name="v"/> as one block.</summary>
    public static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> key)
    {
        if (!CheckBlock(v, key))
        {
            return;
        }

        EncryptRounds(v, key, 6 + 52 / v.Length, 0, v[^1]);
    }

    // Runs the given number of rounds (at least one), continuing from the round sum and last word given.
    private static void EncryptRounds(Span<uint> v, ReadOnlySpan<uint> key, int rounds, uint sum, uint z)
    {
        do
        {
            sum += Delta;
            z = Round(v, v, key, sum, z);
        }
        while (--rounds != 0);
    }

    // One encryption round. The words [0, source.Length) are read from source, the others from v; every word of
    // v is written. Later rounds pass v as the source: a step reads only words the round has not changed yet.
    // Returns the last word written.
    private static uint Round(Span<uint> v, ReadOnlySpan<uint> source, ReadOnlySpan<uint> key, uint sum, uint z)
    {
        int last = v.Length - 1;
        int inSource = source.Length;
        int e = (int)((sum >> 2) & 3);
        // The key word of step p is key[(p & 3) ^ e]; steps taken four at a time start at p & 3 == 0.
        uint k0 = key[e], k1 = key[1 ^ e], k2 = key[2 ^ e], k3 = key[3 ^ e];
        ref uint first = ref MemoryMarshal.GetReference(v);
        ref uint from = ref MemoryMarshal.GetReference(source);
        // y is the old value of the next word, so it is also the old value of the word the next step changes.
        uint y = inSource > 0 ? from : first;
        int p = 0;
        for (; p + 4 < inSource && p + 4 <= last; p += 4)
        {
            ref uint at = ref Unsafe.Add(ref first, p);
            ref uint original = ref Unsafe.Add(ref from, p);
            uint old = y;
            y = Unsafe.Add(ref original, 1);
            z = old + Mix(z, y, sum, k0);
            at = z;
            old = y;
            y = Unsafe.Add(ref original, 2);
            z = old + Mix(z, y, sum, k1);
            Unsafe.Add(ref at, 1) = z;
            old = y;
            y = Unsafe.Add(ref original, 3);
            z = old + Mix(z, y, sum, k2);
            Unsafe.Add(ref at, 2) = z;
            old = y;
            y = Unsafe.Add(ref original, 4);
            z = old + Mix(z, y, sum, k3);
            Unsafe.Add(ref at, 3) = z;
        }
        for (; p < last; p++)
        {
            uint old = y;
            y = p + 1 < inSource ? source[p + 1] : v[p + 1];
            z = old + Mix(z, y, sum, key[(p & 3) ^ e]);
            v[p] = z;
        }
        // The last word's old value is in v in every round: a first round's source never holds the length word.
        z = Unsafe.Add(ref first, last) + Mix(z, first, sum, key[(last & 3) ^ e]);
        Unsafe.Add(ref first, last) = z;
        return z;
    }

    /// <summary>Runs the XXTEA decryption rounds over <paramref name="v"/> as one block.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> key)
    {
        if (!CheckBlock(v, key))
        {
            return;
        }

        ref uint first = ref MemoryMarshal.GetReference(v);
        int last = v.Length - 1;
        int rounds = 6 + 52 / v.Length;
        uint sum = unchecked((uint)rounds * Delta);
        uint y = first;
        do
        {
            int e = (int)((sum >> 2) & 3);
            uint k0 = key[e], k1 = key[1 ^ e], k2 = key[2 ^ e], k3 = key[3 ^ e];
            uint z;
            int p = last;
            // Single steps down to p & 3 == 3, then four at a time (key words 3, 2, 1, 0) while p - 3 > 0.
            for (; p > 0 && (p & 3) != 3; p--)
            {
                z = Unsafe.Add(ref first, p - 1);
                y = Unsafe.Add(ref first, p) - Mix(z, y, sum, key[(p & 3) ^ e]);
                Unsafe.Add(ref first, p) = y;
            }
            for (; p >= 4; p -= 4)
            {
                ref uint at = ref Unsafe.Add(ref first, p);
                z = Unsafe.Add(ref at, -1);
                y = at - Mix(z, y, sum, k3);
                at = y;
                z = Unsafe.Add(ref at, -2);
                y = Unsafe.Add(ref at, -1) - Mix(z, y, sum, k2);
                Unsafe.Add(ref at, -1) = y;
                z = Unsafe.Add(ref at, -3);
                y = Unsafe.Add(ref at, -2) - Mix(z, y, sum, k1);
                Unsafe.Add(ref at, -2) = y;
                z = Unsafe.Add(ref at, -4);
                y = Unsafe.Add(ref at, -3) - Mix(z, y, sum, k0);
                Unsafe.Add(ref at, -3) = y;
            }
            for (; p > 0; p--)
            {
                z = Unsafe.Add(ref first, p - 1);
                y = Unsafe.Add(ref first, p) - Mix(z, y, sum, key[(p & 3) ^ e]);
                Unsafe.Add(ref first, p) = y;
            }
            z = Unsafe.Add(ref first, last);
            y = first - Mix(z, y, sum, k0);
            first = y;
            sum -= Delta;
        }
        while (--rounds != 0);
    }

    private static bool CheckBlock(Span<uint> v, ReadOnlySpan<uint> key)
    {
        if (key.Length < 4)
        {
            throw new ArgumentException("The key needs four words.", nameof(key));
        }
        // A block of fewer than two words is left as it is.
        return v.Length >= 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mix(uint z, uint y, uint sum, uint keyWord) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (keyWord ^ z));

    private static ReadOnlySpan<byte> KeyPrefix(string key, Span<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(key);
        var chars = key.AsSpan(0, Math.Min(key.Length, KeyCharsNeeded));
        return buffer[..Encoding.UTF8.GetBytes(chars, buffer)];
    }

    private static void ToHostOrder(Span<uint> words)
    {
        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(words, words);
        }
    }
}
