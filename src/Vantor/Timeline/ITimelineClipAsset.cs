namespace Vantor.Timeline;

/// <summary>A clip asset that tells its capabilities; clip assets without it have none.</summary>
public interface ITimelineClipAsset
{
    ClipCaps Caps { get; }
}
