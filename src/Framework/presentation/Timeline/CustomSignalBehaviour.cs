using Vantor;
using Vantor.Timeline;

/// <summary>
/// A signal clip: notifies <see cref="SignalManager"/> (and so a script callback) when the clip starts, or when it
/// reaches its end, and can pause the director at that moment.
/// </summary>
public sealed class CustomSignalBehaviour : PlayableBehaviourBase
{
    /// <summary>The message name the scripts registered their callback under.</summary>
    public string MsgName = "";

    /// <summary>The text argument of the callback.</summary>
    public string Params = "";

    /// <summary>Notify when the clip starts; when false, when it reaches its end.</summary>
    public bool ExecAtBeginFrame = true;

    /// <summary>Pause the director at the moment of the notification (before the callback runs).</summary>
    public bool PauseAfterExec;

    // The clip's local time at which this signal paused the director on its start, until the next play: playing again
    // there is the director resuming, which goes on past the signal rather than notifying and pausing again.
    private double _pausedAtLocalTime = double.NaN;

    /// <summary>Notifies now: pauses the director first when <see cref="PauseAfterExec"/> is set, then calls <see cref="SignalManager.Notify"/>.</summary>
    public void Exec()
    {
        if (PauseAfterExec && EngineObject.IsAlive(m_playableDirector))
        {
            m_playableDirector.Pause();
        }

        SignalManager.Notify(m_playableDirector, MsgName, this, Params);
    }

    protected override void Inherit_OnBehaviourPlay(Playable playable, FrameData info)
    {
        base.Inherit_OnBehaviourPlay(playable, info);
        bool resumed = playable.GetTime() == _pausedAtLocalTime;
        _pausedAtLocalTime = double.NaN;
        if (!ExecAtBeginFrame || resumed)
        {
            return;
        }

        bool pauses = PauseAfterExec && EngineObject.IsAlive(m_playableDirector);
        Exec();
        if (pauses)
        {
            _pausedAtLocalTime = playable.GetTime();
        }
    }

    protected override void Inherit_OnBehaviourPause(Playable playable, FrameData info, bool end)
    {
        base.Inherit_OnBehaviourPause(playable, info, end);
        if (end && !ExecAtBeginFrame)
        {
            Exec();
        }
    }
}
