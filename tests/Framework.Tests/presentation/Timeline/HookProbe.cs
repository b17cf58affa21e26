/*
 * Records which behaviour hooks a clip receives, and in what order, so that tests can compare the
 * sequence. Each override runs its base first and then appends its tag and the hook to one static
 * list; the clip, mixer and track types add nothing of their own and only close the generic
 * timeline bases over the probe.
 */
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>A clip behaviour that writes the hooks it is given into <see cref="Journal"/> as "tag.Hook".</summary>
public sealed class HookProbe : PlayableBehaviourBase
{
    /// <summary>
    /// Shared by the probes of a whole timeline, so entries of several clips interleave in call
    /// order; a test clears it before the part it checks.
    /// </summary>
    public static readonly List<string> Journal = new();

    protected override void Inherit_OnGraphStart(Playable playable)
    {
        base.Inherit_OnGraphStart(playable);
        Journal.Add(Tag + ".GraphStart");
    }

    protected override void Inherit_OnGraphStop(Playable playable)
    {
        base.Inherit_OnGraphStop(playable);
        Journal.Add(Tag + ".GraphStop");
    }

    protected override void Inherit_OnBehaviourPlay(Playable playable, FrameData info)
    {
        base.Inherit_OnBehaviourPlay(playable, info);
        Journal.Add(Tag + ".Play");
    }

    protected override void Inherit_OnBehaviourPause(Playable playable, FrameData info, bool end)
    {
        base.Inherit_OnBehaviourPause(playable, info, end);
        Journal.Add(Tag + ".Pause(" + (end ? "end" : "not end") + ")");
    }
}

public sealed class HookProbeClip : ClipAssetWithBehaviour<HookProbe>
{
}

public sealed class HookProbeMixer : ClipMixerBehaviour<HookProbe>
{
}

public sealed class HookProbeTrack : ClipTrackBase<HookProbeMixer>
{
}
