using Vantor.Video;

namespace Vantor.Tests.VideoTests;

/// <summary>A test that needs the ffmpeg program; skipped, with the reason, where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!Ffmpeg.IsAvailable)
        {
            Skip = "ffmpeg is not installed (Debian package ffmpeg; scripts/setup.sh installs it)";
        }
    }
}
