/*
 * Routes calls to a behaviour through one switch inside one try block, so the handling of
 * exceptions is the same for each callback. The caller names the callback by its Kind and passes
 * the full set of arguments; the switch forwards those the callback takes.
 */
namespace Vantor.Timeline;

/// <summary>
/// Calls a behaviour's callbacks so that an exception is logged and goes no further: one failing behaviour never
/// stops a timeline, nor the frame.
/// </summary>
internal static class TimelineCallbacks
{
    public enum Kind
    {
        PlayableCreate,
        PlayableDestroy,
        GraphStart,
        GraphStop,
        Play,
        Pause,
        PrepareData,
        PrepareFrame,
        ProcessFrame,
    }

    /// <summary>
    /// OnPlayableCreate takes neither frame data nor player data, so placeholders fill those two
    /// arguments.
    /// </summary>
    public static void PlayableCreate(PlayableBehaviour behaviour, Playable playable) =>
        Call(Kind.PlayableCreate, behaviour, playable, default, null);

    /// <summary>
    /// Returns nothing and gives the caller no sign that a callback threw. Only ProcessFrame
    /// receives playerData, and the create, destroy and graph callbacks ignore info as well.
    /// </summary>
    public static void Call(Kind kind, PlayableBehaviour behaviour, Playable playable, in FrameData info, object? playerData)
    {
        try
        {
            switch (kind)
            {
                case Kind.PlayableCreate:
                    behaviour.OnPlayableCreate(playable);
                    break;
                case Kind.PlayableDestroy:
                    behaviour.OnPlayableDestroy(playable);
                    break;
                case Kind.GraphStart:
                    behaviour.OnGraphStart(playable);
                    break;
                case Kind.GraphStop:
                    behaviour.OnGraphStop(playable);
                    break;
                case Kind.Play:
                    behaviour.OnBehaviourPlay(playable, info);
                    break;
                case Kind.Pause:
                    behaviour.OnBehaviourPause(playable, info);
                    break;
                case Kind.PrepareData:
                    behaviour.PrepareData(playable, info);
                    break;
                case Kind.PrepareFrame:
                    behaviour.PrepareFrame(playable, info);
                    break;
                case Kind.ProcessFrame:
                    behaviour.ProcessFrame(playable, info, playerData);
                    break;
            }
        }
        catch (Exception exception)
        {
            // What the behaviour changed before it threw stays changed; nothing is rolled back.
            EngineLog.LogException(exception);
        }
    }
}
