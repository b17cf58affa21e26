using Vantor;
using Vantor.Timeline;

/// <summary>
/// A loop clip: when the clip ends, the director goes back to the clip's start, <see cref="LoopTimes"/> passes in all
/// (or without end), and after the last pass jumps to <see cref="JumpTo"/>, pauses, or lets the timeline play on.
/// </summary>
public sealed class LoopControlBehaviour : PlayableBehaviourBase
{
    /// <summary>Passes through the clip; -1 is without end. 0 plays once, like 1.</summary>
    public int LoopTimes = -1;

    /// <summary>After the last pass, jump to <see cref="JumpTo"/>.</summary>
    public bool EnableJump;

    /// <summary>Director seconds to jump to after the last pass.</summary>
    public double JumpTo;

    /// <summary>After the last pass, when not jumping, pause the director.</summary>
    public bool EnablePause;

    /// <summary>Set by a script: at the end of this pass a counted loop ends as if its count were used up. Cleared by the behaviour.</summary>
    [NonSerialized]
    public bool Break;

    /// <summary>The director time to jump back to.</summary>
    public double m_BeginTime = -1;

    private int m_LoopTimesCache = -1;
    private bool m_Inited;

    /// <summary>Moves the director to <paramref name="time"/> and evaluates it at once; nothing without a director.</summary>
    public void Internal_JumpTo(double time)
    {
        if (EngineObject.IsAlive(m_playableDirector))
        {
            m_playableDirector.Time = time;
            m_playableDirector.Evaluate();
        }
    }

    protected override void Inherit_ResetData()
    {
        base.Inherit_ResetData();
        m_LoopTimesCache = ArmedCount();
    }

    protected override void Inherit_OnBehaviourPlay(Playable playable, FrameData info)
    {
        base.Inherit_OnBehaviourPlay(playable, info);
        if (!m_Inited)
        {
            m_LoopTimesCache = ArmedCount();
            m_Inited = true;
        }

        Break = false;
        if (Clip is not null)
        {
            m_BeginTime = Clip.Start;
        }
    }

    protected override void Inherit_OnBehaviourPause(Playable playable, FrameData info, bool end)
    {
        base.Inherit_OnBehaviourPause(playable, info, end);
        if (!end)
        {
            return;
        }

        if (m_LoopTimesCache == -1)
        {
            EngineLog.Log("OnBehaviourPause: m_LoopTimesCache == -1");
            JumpBack();
            return;
        }

        m_LoopTimesCache--;
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnBehaviourPause: current m_LoopTimesCache == {0}", m_LoopTimesCache));
        if (m_LoopTimesCache == 0 || Break)
        {
            Break = false;
            m_LoopTimesCache = ArmedCount();
            if (EnableJump)
            {
                Internal_JumpTo(JumpTo);
            }
            else if (EnablePause && EngineObject.IsAlive(m_playableDirector))
            {
                m_playableDirector.Pause();
            }

            return;
        }

        JumpBack();
    }

    private void JumpBack()
    {
        if (m_BeginTime <= 0 && Clip is not null)
        {
            m_BeginTime = Clip.Start;
        }

        Internal_JumpTo(Math.Max(m_BeginTime, 0));
    }

    // A count of 0 would pass 0 on its first end and reach -1, the count without end; it plays once instead.
    private int ArmedCount() => LoopTimes == 0 ? 1 : LoopTimes;
}
