namespace Vantor.Video;

/// <summary>Frames of one video, read one after another on the player's decoding thread.</summary>
internal interface IVideoSource : IDisposable
{
    int Width { get; }

    int Height { get; }

    double FrameRate { get; }

    /// <summary>The number of frames; 0 when the source cannot tell before its end.</summary>
    int FrameCount { get; }

    /// <summary>Reads the next frame as RGBA8, bottom row first, into <paramref name="pixels"/>; false at the end.</summary>
    bool ReadFrame(Span<byte> pixels);

    /// <summary>Goes to frame <paramref name="frame"/>; the next read returns it.</summary>
    void Seek(int frame);
}
