namespace Vantor.UI;

/// <summary>
/// The animations a <see cref="SkeletonGraphic"/> plays, one per track; higher tracks are applied after lower ones,
/// so they win on the channels both move. <see cref="Complete"/> is raised with an entry each time it reaches its end.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = [];

    internal AnimationState(SkeletonData? data) => Data = data;

    public event Action<TrackEntry>? Complete;

    /// <summary>Multiplies the time every track moves by.</summary>
    public float TimeScale { get; set; } = 1f;

    internal SkeletonData? Data { get; set; }

    internal int TrackCount => _tracks.Count;

    /// <summary>Starts the animation named <paramref name="animationName"/> on a track from its beginning; null (and a warning) when the skeleton has none of that name.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var animation = Data?.FindAnimation(animationName);
        if (animation == null)
        {
            EngineLog.LogWarning($"the skeleton \"{Data?.Name}\" has no animation \"{animationName}\"");
            return null;
        }

        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }

        var entry = new TrackEntry(trackIndex, animation, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => (uint)trackIndex < (uint)_tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Stops a track; the bones it moved go back to the setup pose at the next pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        if ((uint)trackIndex < (uint)_tracks.Count)
        {
            _tracks[trackIndex] = null;
        }
    }

    public void ClearTracks() => _tracks.Clear();

    /// <summary>Moves every track by <paramref name="deltaTime"/> seconds and raises the completions it passes.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var entry = _tracks[i];
            if (entry == null)
            {
                continue;
            }

            float duration = entry.Animation.Duration;
            float before = entry.TrackTime;
            float after = before + (deltaTime * TimeScale * entry.TimeScale);
            entry.TrackTime = after;
            if (duration <= 0f || after <= before)
            {
                continue;
            }

            // One completion per end passed: a looping entry may pass several ends in one long step.
            int endsBefore = (int)MathF.Floor(before / duration);
            int endsAfter = (int)MathF.Floor(after / duration);
            int ends = entry.Loop ? endsAfter - endsBefore : (before < duration && after >= duration ? 1 : 0);
            for (int e = 0; e < ends; e++)
            {
                entry.RaiseComplete();
                Complete?.Invoke(entry);
            }
        }
    }

    /// <summary>Writes the tracks' pose into the bones' local values (setup pose first).</summary>
    internal void Apply(SkeletonData data, Span<BonePose> pose)
    {
        for (int b = 0; b < pose.Length; b++)
        {
            var bone = data.Bones[b];
            pose[b] = new BonePose(bone.X, bone.Y, bone.Rotation, bone.ScaleX, bone.ScaleY);
        }

        // Indexed loops: this runs every frame, and an interface's enumerator would be allocated.
        for (int t = 0; t < _tracks.Count; t++)
        {
            var entry = _tracks[t];
            if (entry == null)
            {
                continue;
            }

            float time = entry.AnimationTime;
            var curves = entry.Animation.Curves;
            for (int c = 0; c < curves.Count; c++)
            {
                var curve = curves[c];
                if ((uint)curve.Bone >= (uint)pose.Length)
                {
                    continue;
                }

                var bone = data.Bones[curve.Bone];
                float value = curve.Curve.Evaluate(time);
                ref var target = ref pose[curve.Bone];
                switch (curve.Channel)
                {
                    case SkeletonChannel.Rotation:
                        target.Rotation = bone.Rotation + value;
                        break;
                    case SkeletonChannel.X:
                        target.X = bone.X + value;
                        break;
                    case SkeletonChannel.Y:
                        target.Y = bone.Y + value;
                        break;
                    case SkeletonChannel.ScaleX:
                        target.ScaleX = bone.ScaleX * value;
                        break;
                    case SkeletonChannel.ScaleY:
                        target.ScaleY = bone.ScaleY * value;
                        break;
                }
            }
        }
    }
}
