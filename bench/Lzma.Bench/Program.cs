using System.Diagnostics;
using System.Globalization;
using System.Text;
using Framework.Tests.Core;
using UnusedInVesk;

// LZMA-alone encode and decode of the same 8 MiB, ours next to `xz --format=lzma` in the same run.
// Both sides use the same settings (4 MiB dictionary, lc 3, lp 0, pb 2, 32 fast bytes, bt4) and both
// decode the same stream (ours); xz decodes in test mode (-t: no output to copy), the stricter reference.
// Runs alternate between the two so that load on the machine hits both alike; each figure is the best
// run, and xz's times include its process start.

const int Size = 8 << 20;
int decodeRuns = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
int encodeRuns = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
string[] xzEncode = ["--format=lzma", "--lzma1=dict=4MiB,lc=3,lp=0,pb=2,nice=32,mf=bt4,mode=normal", "-c"];
string[] xzDecode = ["--format=lzma", "-d", "-c"];
string[] xzTest = ["--format=lzma", "-t"];

if (!XzProcess.IsAvailable)
{
    Console.WriteLine("xz is not installed: only our own figures are printed.");
}

// Warm the coder up the way a running program does (many small streams), so that the timed runs measure
// fully optimised code rather than the first tiers of the JIT.
byte[] warmUp = LzmaAlone.Compress(MakeText(64 << 10));
for (int i = 0; i < 100; i++)
{
    LzmaAlone.Decompress(warmUp);
}

Console.WriteLine($"{"data",-8}{"step",-8}{"ours MB/s",12}{"xz MB/s",12}{"ours/xz",10}{"ours size",12}{"xz size",12}");
foreach ((string name, byte[] data) in new[] { ("text", MakeText(Size)), ("binary", MakeBinary(Size)) })
{
    byte[] ours = [];
    byte[] theirs = [];
    (double oursEncode, double xzEncodeTime) = Alternate(encodeRuns,
        () => ours = LzmaAlone.Compress(data), () => theirs = XzProcess.Run(data, xzEncode));
    if (encodeRuns > 0)
    {
        Print(name, "encode", oursEncode, xzEncodeTime, ours.Length, theirs.Length);
    }
    else
    {
        ours = LzmaAlone.Compress(data);
    }

    if (!LzmaAlone.Decompress(ours).AsSpan().SequenceEqual(data))
    {
        throw new InvalidOperationException($"{name}: our decode differs from the input.");
    }

    if (XzProcess.IsAvailable && !XzProcess.Run(ours, xzDecode).AsSpan().SequenceEqual(data))
    {
        throw new InvalidOperationException($"{name}: xz's decode of our stream differs from the input.");
    }

    (double oursDecode, double xzDecodeTime) = Alternate(decodeRuns,
        () => LzmaAlone.Decompress(ours), () => XzProcess.Run(ours, xzTest));
    Print(name, "decode", oursDecode, xzDecodeTime, ours.Length, ours.Length);
}

return;

static (double Ours, double Xz) Alternate(int runs, Action ours, Action xz)
{
    double bestOurs = double.MaxValue;
    double bestXz = XzProcess.IsAvailable ? double.MaxValue : double.NaN;
    for (int i = 0; i < runs; i++)
    {
        bestOurs = Math.Min(bestOurs, Time(ours));
        if (XzProcess.IsAvailable)
        {
            bestXz = Math.Min(bestXz, Time(xz));
        }
    }

    return (bestOurs, bestXz);
}

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalSeconds;
}

static void Print(string name, string step, double ours, double xz, long oursSize, long xzSize)
{
    double megabytes = Size / (1024.0 * 1024.0);
    string Rate(double seconds) => double.IsNaN(seconds) ? "-" : (megabytes / seconds).ToString("F1", CultureInfo.InvariantCulture);
    string ratio = double.IsNaN(xz) ? "-" : (xz / ours).ToString("F2", CultureInfo.InvariantCulture);
    Console.WriteLine(
        $"{name,-8}{step,-8}{Rate(ours),12}{Rate(xz),12}{ratio,10}{oursSize,12}{(xzSize > 0 ? xzSize.ToString(CultureInfo.InvariantCulture) : "-"),12}");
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
