namespace Vantor.Video;

/// <summary>A video that cannot be played: what is wrong with it, in one line.</summary>
internal sealed class VideoFormatException(string message) : Exception(message)
{
}
