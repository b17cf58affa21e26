/*
 * Serves numbered PNG files from a folder or zip archive as a video, decoding a frame only when it
 * is asked for. Open lists the names, has Ordered filter and sort them, settles the frame rate,
 * and hands all this to the constructor, which checks the first frame for the size ReadFrame then
 * demands of the others. ReadFrame and Seek share the position in _next without a lock, so calls
 * must not overlap. ReadBytes hides whether the bytes come from disk or from the archive, which
 * stays open until Dispose.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;

namespace Vantor.Video;

/// <summary>
/// An image-sequence video: a folder or a zip archive of PNG frames whose names end in their number
/// ("0001.png", "frame_12.png"; played in number order), and optionally "video.json" with
/// <c>{"frameRate": 24}</c> (25 frames per second without it). Every frame must have the size of the first.
/// </summary>
internal sealed class ImageSequenceSource : IVideoSource
{
    public const string DescriptionName = "video.json";
    public const double DefaultFrameRate = 25;

    private readonly ZipArchive? _zip;
    /// <summary>
    /// Paths on disk when _zip is null, full entry names otherwise; ReadBytes relies on that
    /// pairing. Ordered refuses an empty result, so index 0 exists.
    /// </summary>
    private readonly string[] _frames;
    /// <summary>
    /// Index of the frame the next read returns, from 0 to _frames.Length; the upper bound means
    /// the end.
    /// </summary>
    private int _next;

    private ImageSequenceSource(ZipArchive? zip, string[] frames, double frameRate)
    {
        _zip = zip;
        _frames = frames;
        FrameRate = frameRate;
        // The fields must be set first, because ReadBytes uses them. This read leaves _next alone,
        // so playback still begins with frame 0.
        byte[] first = ReadBytes(0);
        if (!ImageCodec.TryCheck(first, out int width, out int height, out string error))
        {
            throw new VideoFormatException($"frame '{Path.GetFileName(_frames[0])}' is not an image: {error}");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public int FrameCount => _frames.Length;

    /// <summary>Whether <paramref name="path"/> names an image sequence (a folder, or a file ending in ".zip").</summary>
    public static bool Names(string path) => Directory.Exists(path) || path.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);

    /// <exception cref="VideoFormatException">The folder or archive holds no frames or a bad description.</exception>
    public static ImageSequenceSource Open(string path)
    {
        if (Directory.Exists(path))
        {
            // Only the folder's top level is listed, while an archive contributes entries at any
            // depth. The description file is in this list too, and Ordered drops it for not being
            // a PNG.
            string[] names = Directory.GetFiles(path);
            string description = Path.Combine(path, DescriptionName);
            double rate = File.Exists(description) ? ReadFrameRate(File.ReadAllText(description)) : DefaultFrameRate;
            return new ImageSequenceSource(null, Ordered(names), rate);
        }

        if (!File.Exists(path))
        {
            throw new VideoFormatException("there is no such file or folder");
        }

        var zip = ZipFile.OpenRead(path);
        try
        {
            var entries = new List<string>();
            double rate = DefaultFrameRate;
            foreach (var entry in zip.Entries)
            {
                // The full name is compared with exact case, so only a description at the
                // archive's root counts; one in a subfolder is added to the entries and dropped by
                // Ordered.
                if (entry.FullName == DescriptionName)
                {
                    using var reader = new StreamReader(entry.Open());
                    rate = ReadFrameRate(reader.ReadToEnd());
                }
                else
                {
                    entries.Add(entry.FullName);
                }
            }

            return new ImageSequenceSource(zip, Ordered(entries), rate);
        }
        catch
        {
            // Until the constructor returns, nobody else can close the archive, so a bad
            // description, missing frames or an unreadable first frame would otherwise leave the
            // file open.
            zip.Dispose();
            throw;
        }
    }

    public bool ReadFrame(Span<byte> pixels)
    {
        if (_next >= _frames.Length)
        {
            return false;
        }

        // The position moves before the frame is decoded, so after an exception the next call goes
        // on with the following frame.
        int index = _next++;
        byte[] data = ReadBytes(index);
        if (!ImageCodec.TryDecode(data, out int width, out int height, out byte[] decoded, out string error))
        {
            throw new VideoFormatException($"frame '{Path.GetFileName(_frames[index])}' cannot be decoded: {error}");
        }

        if (width != Width || height != Height)
        {
            throw new VideoFormatException($"frame '{Path.GetFileName(_frames[index])}' is {width}x{height}, not {Width}x{Height} like the first");
        }

        // The caller's buffer must hold at least width x height x 4 bytes; a shorter one makes the
        // copy throw.
        decoded.CopyTo(pixels);
        return true;
    }

    /// <summary>
    /// A frame past the end is clamped to the length, which makes the next read return false.
    /// </summary>
    public void Seek(int frame) => _next = Math.Clamp(frame, 0, _frames.Length);

    public void Dispose() => _zip?.Dispose();

    private byte[] ReadBytes(int index)
    {
        if (_zip == null)
        {
            return File.ReadAllBytes(_frames[index]);
        }

        var entry = _zip.GetEntry(_frames[index])!;
        // Frames are small; a length past the decoder's own limits is refused before anything is read.
        if (entry.Length > 256L * 1024 * 1024)
        {
            throw new VideoFormatException($"frame '{entry.FullName}' is too large");
        }

        using var stream = entry.Open();
        byte[] bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // PNG names ending in a number, in number order; other files are ignored.
    private static string[] Ordered(IEnumerable<string> names)
    {
        var numbered = new List<(long Number, string Name)>();
        foreach (string name in names)
        {
            string file = Path.GetFileName(name);
            if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string stem = file[..^4];
            int digits = stem.Length;
            // Walks back over the trailing digits: for "frame_12" it goes from 8 to 6, leaving
            // "12" as the number. For "cover" it does not move, and the name is skipped below.
            while (digits > 0 && char.IsAsciiDigit(stem[digits - 1]))
            {
                digits--;
            }

            // Digits too large for a long fail to parse, so such a file is ignored like one
            // without a number.
            if (digits < stem.Length && long.TryParse(stem[digits..], NumberStyles.None, CultureInfo.InvariantCulture, out long number))
            {
                numbered.Add((number, name));
            }
        }

        if (numbered.Count == 0)
        {
            throw new VideoFormatException("it holds no numbered PNG frames");
        }

        // Gaps in the numbers do not matter, only their order. Equal numbers, as in "1.png" and
        // "01.png", are ordered by full name, which keeps the result independent of the listing
        // order.
        numbered.Sort((a, b) => a.Number != b.Number ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.Name, b.Name));
        string[] ordered = new string[numbered.Count];
        for (int i = 0; i < ordered.Length; i++)
        {
            ordered[i] = numbered[i].Name;
        }

        return ordered;
    }

    private static double ReadFrameRate(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("frameRate", out var rate)
                && rate.TryGetDouble(out double value) && value is > 0 and <= 1000)
            {
                return value;
            }
        }
        catch (JsonException)
        {
        }

        throw new VideoFormatException($"{DescriptionName} must be a JSON object with a frameRate above 0 and up to 1000");
    }
}
