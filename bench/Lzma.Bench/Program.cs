using System.Diagnostics;
using System.Globalization;
using System.Text;
using Framework.Tests.Core;
using UnusedInVesk;

// LZMA-alone decode of a 64 MiB stream made by `xz --format=lzma`, in process with each of our two decoders
// (the system's liblzma and the managed fallback) next to `xz --format=lzma -d` writing to /dev/null, in the same
// run; then encode of 8 MiB with our settings next to xz with the same settings. Runs alternate between the sides
// so that load on the machine hits them alike; each figure is the best run. Our decodes write to a null stream,
// as xz writes to /dev/null; xz's times include its process start (a millisecond against seconds of work).

const int DecodeSize = 64 << 20;
const int EncodeSize = 8 << 20;
int decodeRuns = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
int encodeRuns = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
string[] xzEncode = ["--format=lzma", "--lzma1=dict=4MiB,lc=3,lp=0,pb=2,nice=32,mf=bt4,mode=normal", "-c"];

if (!XzProcess.IsAvailable)
{
    Console.WriteLine("xz is not installed: the benchmark needs it to make the decode streams.");
    return;
}

LzmaDecoderKind[] decoders = NativeLzmaDecoder.IsAvailable ? [LzmaDecoderKind.Native, LzmaDecoderKind.Managed] : [LzmaDecoderKind.Managed];
if (!NativeLzmaDecoder.IsAvailable)
{
    Console.WriteLine("liblzma did not load: only the managed decoder is measured.");
}

// Warm both decoders up the way a running program does (many small streams), so that the timed runs measure
// fully optimised code rather than the first tiers of the JIT.
byte[] warmUp = LzmaAlone.Compress(MakeText(64 << 10));
foreach (var decoder in decoders)
{
    using (LzmaAlone.UseDecoder(decoder))
    {
        for (int i = 0; i < 100; i++)
        {
            LzmaAlone.Decompress(warmUp);
        }
    }
}

Console.WriteLine($"decode: {DecodeSize >> 20} MiB made by xz --format=lzma, MB/s of decoded data, best of {decodeRuns}");
Console.WriteLine($"{"data",-8}{"decoder",-10}{"ours MB/s",12}{"xz MB/s",12}{"ours/xz",10}{"goal",8}");
foreach ((string name, byte[] data) in new[] { ("text", MakeText(DecodeSize)), ("binary", MakeBinary(DecodeSize)) })
{
    byte[] stream = XzProcess.Run(data, "--format=lzma", "-c");
    foreach (var decoder in decoders)
    {
        using (LzmaAlone.UseDecoder(decoder))
        {
            if (!LzmaAlone.Decompress(stream).AsSpan().SequenceEqual(data))
            {
                throw new InvalidOperationException($"{name}: the {decoder} decode differs from the input.");
            }
        }
    }

    string file = Path.Combine(Path.GetTempPath(), $"lzma-bench-{Environment.ProcessId}-{name}.lzma");
    File.WriteAllBytes(file, stream);
    try
    {
        double[] best = new double[decoders.Length];
        Array.Fill(best, double.MaxValue);
        double bestXz = double.MaxValue;
        for (int run = 0; run < decodeRuns; run++)
        {
            for (int i = 0; i < decoders.Length; i++)
            {
                using (LzmaAlone.UseDecoder(decoders[i]))
                {
                    best[i] = Math.Min(best[i], Time(() => LzmaAlone.Decompress(stream, 0, stream.Length, Stream.Null)));
                }
            }

            bestXz = Math.Min(bestXz, Time(() => XzProcess.RunToNull(file, "--format=lzma", "-d", "-c")));
        }

        for (int i = 0; i < decoders.Length; i++)
        {
            double ratio = bestXz / best[i];
            Console.WriteLine(
                $"{name,-8}{decoders[i].ToString().ToLowerInvariant(),-10}{Rate(DecodeSize, best[i]),12}{Rate(DecodeSize, bestXz),12}{ratio,10:F2}{(ratio >= 0.8 ? "met" : "missed"),8}");
        }
    }
    finally
    {
        File.Delete(file);
    }
}

if (encodeRuns > 0)
{
    Console.WriteLine();
    Console.WriteLine($"encode: {EncodeSize >> 20} MiB with the same settings on both sides, best of {encodeRuns}");
    Console.WriteLine($"{"data",-8}{"ours MB/s",12}{"xz MB/s",12}{"ours/xz",10}{"ours size",12}{"xz size",12}");
    foreach ((string name, byte[] data) in new[] { ("text", MakeText(EncodeSize)), ("binary", MakeBinary(EncodeSize)) })
    {
        byte[] ours = [];
        byte[] theirs = [];
        (double oursEncode, double xzEncodeTime) = Alternate(encodeRuns,
            () => ours = LzmaAlone.Compress(data), () => theirs = XzProcess.Run(data, xzEncode));
        if (!XzProcess.Run(ours, "--format=lzma", "-d", "-c").AsSpan().SequenceEqual(data))
        {
            throw new InvalidOperationException($"{name}: xz's decode of our stream differs from the input.");
        }

        Console.WriteLine(
            $"{name,-8}{Rate(EncodeSize, oursEncode),12}{Rate(EncodeSize, xzEncodeTime),12}{xzEncodeTime / oursEncode,10:F2}{ours.Length,12}{theirs.Length,12}");
    }
}

return;

static string Rate(int size, double seconds) => (size / (1024.0 * 1024.0) / seconds).ToString("F1", CultureInfo.InvariantCulture);

static (double Ours, double Xz) Alternate(int runs, Action ours, Action xz)
{
    double bestOurs = double.MaxValue;
    double bestXz = double.MaxValue;
    for (int i = 0; i < runs; i++)
    {
        bestOurs = Math.Min(bestOurs, Time(ours));
        bestXz = Math.Min(bestXz, Time(xz));
    }

    return (bestOurs, bestXz);
}

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalSeconds;
}

// Script-like text: a small vocabulary with numbers and Chinese strings, as content scripts look.
static byte[] MakeText(int size)
{
    var random = new Random(1);
    string[] words = ["local", "function", "end", "return", "if", "then", "self.", "fish", "path", "tween", "=", "(", ")",
        "\n", "    ", "--", "路径", "鱼", "nil", "true", "{", "}", ","];
    var text = new StringBuilder(size + 64);
    while (text.Length < size)
    {
        text.Append(words[random.Next(words.Length)]);
        if (random.Next(6) == 0)
        {
            text.Append(random.Next(1000).ToString(CultureInfo.InvariantCulture));
        }

        text.Append(' ');
    }

    return Encoding.UTF8.GetBytes(text.ToString()).AsSpan(0, size).ToArray();
}

// Binary records like meshes and curves: counters, slowly changing floats and some noise.
static byte[] MakeBinary(int size)
{
    var random = new Random(2);
    byte[] bytes = new byte[size];
    var span = bytes.AsSpan();
    float x = 0;
    for (int offset = 0, index = 0; offset + 16 <= size; offset += 16, index++)
    {
        x += (float)(random.NextDouble() - 0.5);
        BitConverter.TryWriteBytes(span[offset..], index);
        BitConverter.TryWriteBytes(span[(offset + 4)..], x);
        BitConverter.TryWriteBytes(span[(offset + 8)..], (short)(index % 360));
        span[offset + 10] = (byte)random.Next(4);
        random.NextBytes(span.Slice(offset + 11, 5 * (index % 3 == 0 ? 1 : 0)));
    }

    return bytes;
}
