using System.Diagnostics;
using System.Runtime.InteropServices;
using Vantor.Crypto;

namespace Orvane.Bench;

/// <summary>
/// XXTEA through the API, ours and the C reference (built with gcc -O2 by bench/xxtea.sh and given as the first
/// argument), side by side in one process on the same data: one 16 MiB block, and the same bytes as 256 files of
/// 64 KiB (how content files come); then the cipher rounds alone, in place over the same words on both sides.
/// Through the API each side allocates its result per call and decrypts in a work block it keeps (our pooled
/// one, the reference's static one), so both do the same work. Best of several runs counts.
/// </summary>
public static unsafe class Program
{
    private const int Size = 16 << 20;
    private const int FileSize = 64 << 10;
    private const int Runs = 15;

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !File.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: Xxtea.Bench <path of the reference library built from xxtea_ref.c>");
            return 2;
        }

        var reference = new Reference(NativeLibrary.Load(Path.GetFullPath(args[0])));
        byte[] key = "orv-_AssetBundleMap_header"u8.ToArray();
        byte[] data = new byte[Size];
        new Random(7).NextBytes(data);
        byte[][] files = new byte[Size / FileSize][];
        for (int i = 0; i < files.Length; i++)
        {
            files[i] = data.AsSpan(i * FileSize, FileSize).ToArray();
        }

        // Small blocks first, as a running program decrypts many small files, so the timed code is fully optimised.
        byte[] small = data[..4096];
        for (int i = 0; i < 300; i++)
        {
            Xxtea.Decrypt(Xxtea.Encrypt(small, key), key);
        }

        Thread.Sleep(300);

        // Same ciphertext from both sides, and back to the data: the comparison is of equals.
        byte[] ours = Xxtea.Encrypt(data, key);
        byte[] theirs = reference.Encrypt(data, key);
        if (!ours.AsSpan().SequenceEqual(theirs) || !data.AsSpan().SequenceEqual(Xxtea.Decrypt(theirs, key)) || !data.AsSpan().SequenceEqual(reference.Decrypt(ours, key)))
        {
            Console.Error.WriteLine("The two implementations disagree.");
            return 1;
        }

        byte[][] encryptedFiles = Array.ConvertAll(files, file => Xxtea.Encrypt(file, key));

        Console.WriteLine($"XXTEA, {Size >> 20} MiB, best of {Runs} runs; API goal: C#/C at least 0.95");
        Console.WriteLine($"{"",-28}{"C# MB/s",10}{"C MB/s",10}{"C#/C",8}");
        Print("API encrypt, one block", BestOfAlternating(
            () => GC.KeepAlive(Xxtea.Encrypt(data, key)), () => reference.Run(data, key, encrypt: true)));
        Print("API decrypt, one block", BestOfAlternating(
            () => GC.KeepAlive(Xxtea.Decrypt(ours, key)), () => reference.Run(ours, key, encrypt: false)));
        Print($"API encrypt, {files.Length} x {FileSize >> 10} KiB", BestOfAlternating(
            () => EachFile(files, file => GC.KeepAlive(Xxtea.Encrypt(file, key))),
            () => EachFile(files, file => reference.Run(file, key, encrypt: true))));
        Print($"API decrypt, {files.Length} x {FileSize >> 10} KiB", BestOfAlternating(
            () => EachFile(encryptedFiles, file => GC.KeepAlive(Xxtea.Decrypt(file, key))),
            () => EachFile(encryptedFiles, file => reference.Run(file, key, encrypt: false))));

        // The rounds alone, in place over the same words on both sides: no allocation, no copies.
        uint[] words = new uint[Size / 4 + 1];
        uint[] keyWords = new uint[4];
        Xxtea.PrepareKey(key, keyWords);
        Print("rounds encrypt, one block", BestOfAlternating(
            () => Xxtea.EncryptWords(words, keyWords), () => reference.EncryptWords(words, key)));
        Print("rounds decrypt, one block", BestOfAlternating(
            () => Xxtea.DecryptWords(words, keyWords), () => reference.DecryptWords(words, key)));
        return 0;
    }

    private static void EachFile(byte[][] files, Action<byte[]> action)
    {
        foreach (byte[] file in files)
        {
            action(file);
        }
    }

    private static void Print(string operation, (double Ours, double Reference) seconds)
    {
        double ours = Size / 1e6 / seconds.Ours;
        double theirs = Size / 1e6 / seconds.Reference;
        Console.WriteLine($"{operation,-28}{ours,10:F1}{theirs,10:F1}{ours / theirs,8:F2}");
    }

    // The two sides take turns, so a busy moment of the machine falls on both alike.
    private static (double Ours, double Reference) BestOfAlternating(Action ours, Action reference)
    {
        ours();
        reference();
        double bestOurs = double.MaxValue, bestReference = double.MaxValue;
        for (int i = 0; i < Runs; i++)
        {
            bestOurs = Math.Min(bestOurs, Seconds(ours));
            bestReference = Math.Min(bestReference, Seconds(reference));
        }

        return (bestOurs, bestReference);
    }

    private static double Seconds(Action run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private sealed class Reference(IntPtr library)
    {
        private readonly delegate* unmanaged<byte*, nuint, byte*, nuint, byte**, nuint> encrypt =
            (delegate* unmanaged<byte*, nuint, byte*, nuint, byte**, nuint>)NativeLibrary.GetExport(library, "xxtea_ref_encrypt");
        private readonly delegate* unmanaged<byte*, nuint, byte*, nuint, byte**, nint> decrypt =
            (delegate* unmanaged<byte*, nuint, byte*, nuint, byte**, nint>)NativeLibrary.GetExport(library, "xxtea_ref_decrypt");
        private readonly delegate* unmanaged<byte*, void> free =
            (delegate* unmanaged<byte*, void>)NativeLibrary.GetExport(library, "xxtea_ref_free");

        private readonly delegate* unmanaged<uint*, int, byte*, nuint, void> encryptWords =
            (delegate* unmanaged<uint*, int, byte*, nuint, void>)NativeLibrary.GetExport(library, "xxtea_ref_encrypt_words");
        private readonly delegate* unmanaged<uint*, int, byte*, nuint, void> decryptWords =
            (delegate* unmanaged<uint*, int, byte*, nuint, void>)NativeLibrary.GetExport(library, "xxtea_ref_decrypt_words");

        public void EncryptWords(uint[] words, byte[] key)
        {
            fixed (uint* v = words)
            fixed (byte* k = key)
            {
                encryptWords(v, words.Length, k, (nuint)key.Length);
            }
        }

        public void DecryptWords(uint[] words, byte[] key)
        {
            fixed (uint* v = words)
            fixed (byte* k = key)
            {
                decryptWords(v, words.Length, k, (nuint)key.Length);
            }
        }

        public byte[] Encrypt(byte[] data, byte[] key) => Call(data, key, encrypt: true, copyOut: true)!;

        public byte[]? Decrypt(byte[] data, byte[] key) => Call(data, key, encrypt: false, copyOut: true);

        /// <summary>A timed call: the result is freed at once, not copied out.</summary>
        public void Run(byte[] data, byte[] key, bool encrypt) => Call(data, key, encrypt, copyOut: false);

        private byte[]? Call(byte[] data, byte[] key, bool encrypt, bool copyOut)
        {
            byte* result;
            long length;
            fixed (byte* d = data, k = key)
            {
                length = encrypt ? (long)this.encrypt(d, (nuint)data.Length, k, (nuint)key.Length, &result)
                    : decrypt(d, (nuint)data.Length, k, (nuint)key.Length, &result);
            }

            if (length < 0)
            {
                return null;
            }

            byte[]? copy = copyOut ? new ReadOnlySpan<byte>(result, (int)length).ToArray() : null;
            free(result);
            return copy ?? [];
        }
    }
}
