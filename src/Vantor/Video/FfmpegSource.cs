/*
 * Runs two child programs to turn a file or web address into frames of fixed size. Open names the
 * input, has ffprobe report on it as JSON and builds the source from that report, with no decoder
 * running yet. The first ReadFrame starts ffmpeg at frame 0, and each call then takes one frame
 * from its output pipe. Seek ends that process and starts another at the wanted time. _decoder and
 * _frames belong to the same process, so StopDecoder clears them together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vantor.Video;

/// <summary>
/// An ordinary video file decoded by ffmpeg: ffprobe reads its size, frame rate and length, and ffmpeg pipes its
/// frames as raw RGBA. The input is named as a local file ("file:" and its full path) or an http(s) address, with
/// ffmpeg's protocols limited to those, so no text can make it open anything else.
/// </summary>
internal sealed class FfmpegSource : IVideoSource
{
    /// <summary>
    /// Given to both programs; tcp and tls are listed because http and https run over them.
    /// </summary>
    private const string Protocols = "file,http,https,tcp,tls,crypto";

    private readonly string _input;
    private readonly int _frameSize;
    /// <summary>
    /// Holds one frame as ffmpeg sent it, and is overwritten by each ReadFrame.
    /// </summary>
    private readonly byte[] _scratch;
    private Process? _decoder;
    private Stream? _frames;

    private FfmpegSource(string input, int width, int height, double frameRate, int frameCount)
    {
        _input = input;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        FrameCount = frameCount;
        // Four bytes a pixel, so 1920x1080 takes 8,294,400; checked makes an overflow throw
        // instead of giving a wrong size.
        _frameSize = checked(width * height * 4);
        _scratch = new byte[_frameSize];
    }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    /// <summary>
    /// Zero when the report gives neither a frame count nor a duration.
    /// </summary>
    public int FrameCount { get; }

    /// <exception cref="VideoFormatException">ffmpeg is missing, or the input is not a video it can read.</exception>
    public static FfmpegSource Open(string url)
    {
        if (!Ffmpeg.IsAvailable)
        {
            throw new VideoFormatException("playing it needs ffmpeg, which is not installed (Debian package ffmpeg)");
        }

        string input = InputOf(url);
        using var probe = Ffmpeg.Start(Ffmpeg.FfprobePath!, [
            "-v", "error", "-protocol_whitelist", Protocols, "-select_streams", "v:0",
            "-show_entries", "stream=width,height,r_frame_rate,nb_frames:format=duration", "-of", "json", input,
        ]);
        // Both pipes are drained while ffprobe runs; if one filled up, ffprobe would block and the
        // wait below would time out.
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        if (!probe.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            probe.Kill(entireProcessTree: true);
            throw new VideoFormatException("ffprobe took too long to read it");
        }

        if (probe.ExitCode != 0)
        {
            throw new VideoFormatException("ffprobe cannot read it: " + FirstLine(errors.Result));
        }

        return Parse(input, output.Result);
    }

    public bool ReadFrame(Span<byte> pixels)
    {
        _frames ??= StartDecoder(0);
        // A pipe may return fewer bytes than asked for, so reads repeat until a whole frame is in.
        int read = 0;
        while (read < _frameSize)
        {
            int count = _frames.Read(_scratch, read, _frameSize - read);
            if (count == 0)
            {
                // The output has ended: a partial frame is dropped, and pixels is left untouched.
                return false;
            }

            read += count;
        }

        // ffmpeg sends the top row first; textures start at the bottom.
        ImageCodec.FlipRows(_scratch, pixels, Width, Height);
        return true;
    }

    public void Seek(int frame)
    {
        StopDecoder();
        _frames = StartDecoder(Math.Max(0, frame));
    }

    public void Dispose() => StopDecoder();

    private static string InputOf(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        string path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        if (!File.Exists(path))
        {
            throw new VideoFormatException("there is no such file");
        }

        // With the prefix, a colon in the file name is not taken for the end of a protocol name.
        return "file:" + Path.GetFullPath(path);
    }

    private static FfmpegSource Parse(string input, string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            {
                throw new VideoFormatException("it has no video stream");
            }

            var stream = streams[0];
            int width = stream.GetProperty("width").GetInt32();
            int height = stream.GetProperty("height").GetInt32();
            double rate = Rate(stream.GetProperty("r_frame_rate").GetString());
            int frames = 0;
            // ffprobe writes the count as a JSON string; when it is absent or not plain digits,
            // the duration is used instead.
            if (stream.TryGetProperty("nb_frames", out var count) && int.TryParse(count.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out int counted))
            {
                frames = counted;
            }
            else if (root.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var duration)
                     && double.TryParse(duration.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
            {
                // An estimate: 10.01 seconds at 30000/1001 frames per second gives 300.
                frames = (int)Math.Round(seconds * rate);
            }

            // Rate returns 0 for text it cannot read, and StartDecoder divides by the rate, so
            // zero must stop here.
            if (width <= 0 || height <= 0 || width > ImageCodec.MaxSide || height > ImageCodec.MaxSide || rate <= 0)
            {
                throw new VideoFormatException($"its video stream reports {width}x{height} at {rate} frames per second");
            }

            return new FfmpegSource(input, width, height, rate, frames);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a value of the wrong kind and a number too big for an int all
            // end here, so callers see one exception type.
            throw new VideoFormatException("ffprobe's report cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// Reads a fraction: "30000/1001" gives about 29.97, while "0/0" or text without a slash gives
    /// 0.
    /// </summary>
    private static double Rate(string? text)
    {
        string[] parts = (text ?? "").Split('/');
        return parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)
               && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double den) && den > 0
            ? num / den
            : 0;
    }

    private Stream StartDecoder(int frame)
    {
        // Frame 45 at 30 frames per second gives "1.5"; the invariant culture keeps the decimal
        // point a dot.
        string start = (frame / FrameRate).ToString("0.######", CultureInfo.InvariantCulture);
        // The mapped stream is the one ffprobe measured, so its frames match _frameSize.
        _decoder = Ffmpeg.Start(Ffmpeg.FfmpegPath!, [
            "-v", "error", "-nostdin", "-protocol_whitelist", Protocols, "-ss", start, "-i", _input,
            "-map", "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba", "-",
        ]);
        _decoder.ErrorDataReceived += static (_, line) =>
        {
            if (!string.IsNullOrEmpty(line.Data))
            {
                EngineLog.LogWarning("ffmpeg: " + line.Data);
            }
        };
        // Keeps the error pipe drained, so that ffmpeg cannot block on it while frames are read.
        _decoder.BeginErrorReadLine();
        // The raw stream is needed because the text reader would decode the pixel bytes as
        // characters.
        return _decoder.StandardOutput.BaseStream;
    }

    private void StopDecoder()
    {
        if (_decoder == null)
        {
            return;
        }

        try
        {
            if (!_decoder.HasExited)
            {
                _decoder.Kill(entireProcessTree: true);
                _decoder.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _decoder.Dispose();
        _decoder = null;
        _frames = null;
    }

    private static string FirstLine(string text)
    {
        string trimmed = text.Trim();
        // Trimming came first, so leading blank lines cannot make the result empty.
        int end = trimmed.IndexOf('\n');
        return end < 0 ? trimmed : trimmed[..end];
    }
}
