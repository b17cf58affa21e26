using System.Diagnostics;

namespace Vantor.Video;

/// <summary>The ffmpeg and ffprobe programs (Debian's ffmpeg package), where they are installed.</summary>
public static class Ffmpeg
{
    private static readonly Lazy<string?> s_ffmpeg = new(() => Find("ffmpeg"));
    private static readonly Lazy<string?> s_ffprobe = new(() => Find("ffprobe"));

    /// <summary>Whether both programs are on the PATH.</summary>
    public static bool IsAvailable => s_ffmpeg.Value != null && s_ffprobe.Value != null;

    internal static string? FfmpegPath => s_ffmpeg.Value;

    internal static string? FfprobePath => s_ffprobe.Value;

    /// <summary>A started program with its arguments passed as they are (no shell), its output read by the caller.</summary>
    internal static Process Start(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new VideoFormatException(program + " did not start");
    }

    private static string? Find(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
