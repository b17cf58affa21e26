using System.Numerics;
using Vantor.UI;

namespace Vantor;

/// <summary>
/// Plays the clips of <see cref="Clips"/> on its object and the objects below it. Each clip is a state named after
/// the clip, on one layer ("Base Layer"). <see cref="Play"/> switches at once, <see cref="CrossFade"/> and
/// <see cref="CrossFadeInFixedTime"/> blend from the current state into another over a time. The engine advances
/// every enabled animator once a frame after the behaviours' Update (on scaled time, or unscaled with
/// <see cref="UpdateMode"/>), writes the blended pose, then calls the clips' events that the playback passed (those
/// of both states during a cross-fade) and sends "OnAnimatorMove" to the object's behaviours. An enabled animator
/// starts <see cref="DefaultState"/> (else its first clip) unless a state was chosen already; disabling it keeps
/// its state. Targets are looked up once per clip: <see cref="Rebind"/> looks them up again after the hierarchy
/// changed.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The name of the animator's only layer.</summary>
    public const string LayerName = "Base Layer";

    private const int MaxLoopsPerStep = 64;

    private readonly List<AnimationClip> _clips = [];
    private readonly Dictionary<AnimationClip, ResolvedClip> _resolved = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(object Target, AnimatedGroup Group), int> _slotIndex = [];
    private readonly List<Slot> _slots = [];
    private readonly List<PendingEvent> _pending = [];
    private readonly PlayState _first = new();
    private readonly PlayState _second = new();
    private PlayState? _current;
    private PlayState? _next;
    private float _transitionElapsed;
    private float _transitionDuration;

    /// <summary>The clips, one state each; a state is found by its clip's name.</summary>
    public AnimationClip[] Clips
    {
        get => [.. _clips];
        set
        {
            _clips.Clear();
            if (value is not null)
            {
                foreach (var clip in value)
                {
                    if (clip is not null)
                    {
                        _clips.Add(clip);
                    }
                }
            }

            Rebind();
        }
    }

    /// <summary>The state played when the animator is first enabled; the first clip when empty.</summary>
    public string DefaultState { get; set; } = string.Empty;

    /// <summary>Multiplies the playback speed of every state; 0 holds the animator.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Whether the clips' events are called (true unless turned off).</summary>
    public bool FireEvents { get; set; } = true;

    internal static ComponentList<Animator> All => Engine.Current.GetComponentList<Animator>();

    /// <summary>The clip of the state with this name, or null.</summary>
    public AnimationClip? GetClip(string stateName)
    {
        foreach (var clip in _clips)
        {
            if (IsAlive(clip) && NamesState(stateName, clip.Name))
            {
                return clip;
            }
        }

        return null;
    }

    public bool HasState(int layer, string stateName) => layer == 0 && GetClip(stateName) is not null;

    /// <summary>Whether <paramref name="name"/> names the state <paramref name="state"/>, alone or after the layer's name ("Base Layer.swim").</summary>
    internal static bool NamesState(string? name, string state) =>
        name is not null && !string.IsNullOrEmpty(state) &&
        (name == state || (name.Length == LayerName.Length + 1 + state.Length && name.StartsWith(LayerName, StringComparison.Ordinal)
                           && name[LayerName.Length] == '.' && name.EndsWith(state, StringComparison.Ordinal)));

    /// <summary>
    /// Switches to the state at once, ending any cross-fade. At <paramref name="normalizedTime"/> (in units of the
    /// clip's length); by default from its start, or on from where it is when it is the state playing already.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!CheckLayer(layer) || Find(stateName) is not { } clip)
        {
            return;
        }

        bool same = _current is not null && ReferenceEquals(_current.Clip, clip) && _next is null;
        float time = float.IsNegativeInfinity(normalizedTime) ? (same ? _current!.Time : 0f) : normalizedTime * clip.Length;
        _next = null;
        if (!same || !float.IsNegativeInfinity(normalizedTime))
        {
            _current = Start(clip, time, _current == _first ? _second : _first);
        }
    }

    /// <summary>Switches to the state at <paramref name="fixedTime"/> seconds into its clip (its start by default).</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = float.NegativeInfinity)
    {
        if (Find(stateName) is { } clip)
        {
            Play(stateName, layer, float.IsNegativeInfinity(fixedTime) || clip.Length <= 0f ? fixedTime : fixedTime / clip.Length);
        }
    }

    /// <summary>Blends into the state over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1,
        float normalizedTimeOffset = float.NegativeInfinity)
    {
        float length = _current?.Clip.Length ?? 0f;
        var clip = Find(stateName);
        float offset = clip is null || float.IsNegativeInfinity(normalizedTimeOffset) ? 0f : normalizedTimeOffset * clip.Length;
        Fade(stateName, normalizedTransitionDuration * length, layer, offset);
    }

    /// <summary>Blends into the state over <paramref name="fixedTransitionDuration"/> seconds, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        Fade(stateName, fixedTransitionDuration, layer, fixedTimeOffset);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        CheckLayer(layerIndex) && _current is not null ? _current.Info(Speed) : default;

    /// <summary>The state being faded into; empty outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        CheckLayer(layerIndex) && _next is not null ? _next.Info(Speed) : default;

    public bool IsInTransition(int layerIndex) => CheckLayer(layerIndex) && _next is not null;

    /// <summary>The clips playing now with their weights: one, or two during a cross-fade.</summary>
    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        if (!CheckLayer(layerIndex) || _current is null)
        {
            return [];
        }

        float weight = NextWeight;
        return _next is null
            ? [new AnimatorClipInfo(_current.Clip, 1f)]
            : [new AnimatorClipInfo(_current.Clip, 1f - weight), new AnimatorClipInfo(_next.Clip, weight)];
    }

    /// <summary>Looks the clips' targets up again (after objects below the animator were added, removed or renamed).</summary>
    public void Rebind()
    {
        _resolved.Clear();
        _slotIndex.Clear();
        _slots.Clear();
    }

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>), writes the pose and
    /// calls the events passed. The engine calls it every frame; call it yourself to step a disabled animator.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (_current is null && !StartDefault())
        {
            return;
        }

        float delta = deltaTime * Speed;
        float weight = NextWeight;
        Advance(_current!, delta, 1f - weight);
        if (_next is not null)
        {
            Advance(_next, delta, weight);
            _transitionElapsed += Math.Abs(delta);
            if (_transitionElapsed >= _transitionDuration)
            {
                _current = _next;
                _next = null;
            }
        }

        ApplyPose();
        RaiseEvents();
        EngineMessages.Send(SceneObject, EngineMessages.AnimatorMove);
    }

    protected override void OnEnable()
    {
        All.Add(this);
        AnimatorTicker.Ensure();
        if (_current is null)
        {
            StartDefault();
        }
    }

    protected override void OnDisable() => All.Remove(this);

    protected override void OnDestroy() => All.Remove(this);

    private float NextWeight => _next is null ? 0f : _transitionDuration <= 0f ? 1f : Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f);

    private static PlayState Start(AnimationClip clip, float time, PlayState state)
    {
        state.Clip = clip;
        state.Time = time;
        state.Started = false;
        return state;
    }

    private bool CheckLayer(int layer)
    {
        if (layer is -1 or 0)
        {
            return true;
        }

        EngineLog.LogError("Animator on '" + Name + "' has one layer (0), not " + layer + ".");
        return false;
    }

    private AnimationClip? Find(string stateName)
    {
        var clip = GetClip(stateName);
        if (clip is null)
        {
            EngineLog.LogWarning("Animator on '" + Name + "' has no state \"" + stateName + "\".");
        }

        return clip;
    }

    private bool StartDefault()
    {
        var clip = string.IsNullOrEmpty(DefaultState) ? (_clips.Count > 0 ? _clips[0] : null) : GetClip(DefaultState);
        if (clip is null || !IsAlive(clip))
        {
            return false;
        }

        _current = Start(clip, 0f, _first);
        return true;
    }

    private void Fade(string stateName, float duration, int layer, float offset)
    {
        if (!CheckLayer(layer) || Find(stateName) is not { } clip)
        {
            return;
        }

        if (_current is null || duration <= 0f)
        {
            Play(stateName, layer, clip.Length > 0f ? offset / clip.Length : 0f);
            return;
        }

        if (_next is not null)
        {
            if (ReferenceEquals(_next.Clip, clip))
            {
                return;
            }

            // A new fade during a fade goes on from the state that was fading in.
            _current = _next;
        }
        else if (ReferenceEquals(_current.Clip, clip))
        {
            return;
        }

        _next = Start(clip, offset, _current == _first ? _second : _first);
        _transitionElapsed = 0f;
        _transitionDuration = duration;
    }

    // Moves the state on and notes the events whose time the playback passed: (before, after], and the start
    // itself in the first step; a looping clip goes round as often as the step takes it.
    private void Advance(PlayState state, float delta, float weight)
    {
        var clip = state.Clip;
        float from = state.Time;
        float length = clip.Length;
        float to = from + delta;
        if (!clip.Loop)
        {
            to = Math.Clamp(to, 0f, length);
        }

        bool includeStart = !state.Started;
        state.Started = true;
        state.Time = to;
        if (!FireEvents || delta < 0f || clip.EventList.Count == 0)
        {
            return;
        }

        if (!clip.Loop || length <= 0f)
        {
            Collect(state, weight, from, Math.Min(to, length), includeStart);
            return;
        }

        int firstLoop = (int)MathF.Floor(from / length);
        int lastLoop = Math.Min((int)MathF.Floor(to / length), firstLoop + MaxLoopsPerStep);
        for (int loop = firstLoop; loop <= lastLoop; loop++)
        {
            float start = loop * length;
            bool first = loop == firstLoop;
            Collect(state, weight, first ? from - start : 0f, Math.Min(to - start, length), includeStart || !first);
        }
    }

    private void Collect(PlayState state, float weight, float low, float high, bool includeLow)
    {
        var events = state.Clip.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            float time = events[i].Time;
            if ((time > low || (includeLow && time >= low)) && time <= high)
            {
                _pending.Add(new PendingEvent(events[i], state.Clip, weight, state.Info(Speed)));
            }
        }
    }

    // Events run after the pose is written, so that handlers see it; a handler may play another state.
    private void RaiseEvents()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var target = SceneObject;
        for (int i = 0; i < _pending.Count; i++)
        {
            var pending = _pending[i];
            var fired = pending.Source.Copy();
            fired.AnimatorClipInfo = new AnimatorClipInfo(pending.Clip, pending.Weight);
            fired.AnimatorStateInfo = pending.State;
            if (!AnimationEvents.Deliver(target, fired))
            {
                EngineLog.LogError("Animation event \"" + fired.FunctionName + "\" of clip '" + pending.Clip.Name + "' on '"
                                   + target.Name + "' has no receiver.");
            }
        }

        _pending.Clear();
    }

    private void ApplyPose()
    {
        foreach (var slot in _slots)
        {
            slot.Clear();
        }

        Accumulate(_current!, _next is null ? 1f : 1f - NextWeight);
        if (_next is not null)
        {
            Accumulate(_next, NextWeight);
        }

        foreach (var slot in _slots)
        {
            slot.Apply();
        }
    }

    private void Accumulate(PlayState state, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }

        var clip = state.Clip;
        var resolved = Resolve(clip);
        float length = clip.Length;
        float time = clip.Loop && length > 0f ? PositiveModulo(state.Time, length) : Math.Clamp(state.Time, 0f, length);
        foreach (var (slot, channel, curve) in resolved.Floats)
        {
            _slots[slot].Add(channel, curve.Evaluate(time), weight);
        }

        foreach (var (slot, curve) in resolved.Sprites)
        {
            _slots[slot].Offer(curve.Evaluate(time), weight);
        }
    }

    private static float PositiveModulo(float value, float length)
    {
        float rest = value % length;
        return rest < 0f ? rest + length : rest;
    }

    private ResolvedClip Resolve(AnimationClip clip)
    {
        if (_resolved.TryGetValue(clip, out var resolved) && resolved.Version == clip.CurveVersion)
        {
            return resolved;
        }

        var floats = new List<(int, int, AnimationCurve)>();
        foreach (var curve in clip.Curves)
        {
            if (Target(curve.Path, curve.Target.Group) is { } target)
            {
                floats.Add((SlotFor(target, curve.Target.Group), curve.Target.Channel, curve.Curve));
            }
        }

        var sprites = new List<(int, SpriteCurve)>();
        foreach (var curve in clip.SpriteCurves)
        {
            if (Target(curve.Path, AnimatedGroup.Sprite) is { } target)
            {
                sprites.Add((SlotFor(target, AnimatedGroup.Sprite), curve));
            }
        }

        resolved = new ResolvedClip(clip.CurveVersion, [.. floats], [.. sprites]);
        _resolved[clip] = resolved;
        return resolved;
    }

    // The transform for its vectors, the sprite renderer or UI graphic for colours and sprites; null when missing.
    private object? Target(string path, AnimatedGroup group)
    {
        var transform = string.IsNullOrEmpty(path) ? Transform : Transform.Find(path);
        if (transform is null)
        {
            return null;
        }

        return group switch
        {
            AnimatedGroup.Color => (object?)transform.SceneObject.GetComponent<SpriteRenderer>() ?? transform.SceneObject.GetComponent<Graphic>(),
            AnimatedGroup.Sprite => (object?)transform.SceneObject.GetComponent<SpriteRenderer>() ?? transform.SceneObject.GetComponent<Image>(),
            _ => transform,
        };
    }

    private int SlotFor(object target, AnimatedGroup group)
    {
        if (!_slotIndex.TryGetValue((target, group), out int index))
        {
            index = _slots.Count;
            _slots.Add(new Slot(target, group));
            _slotIndex.Add((target, group), index);
        }

        return index;
    }

    /// <summary>A state playing: its clip and the time played, unwrapped.</summary>
    private sealed class PlayState
    {
        public AnimationClip Clip = null!;
        public float Time;
        public bool Started;

        public AnimatorStateInfo Info(float speed)
        {
            float length = Clip.Length;
            return new AnimatorStateInfo(Clip.Name, length > 0f ? Time / length : 1f, length, speed, Clip.Loop);
        }
    }

    private sealed record ResolvedClip(int Version, (int Slot, int Channel, AnimationCurve Curve)[] Floats,
        (int Slot, SpriteCurve Curve)[] Sprites);

    private readonly record struct PendingEvent(AnimationEvent Source, AnimationClip Clip, float Weight, AnimatorStateInfo State);

    /// <summary>The blended value of one written property group of one target.</summary>
    private sealed class Slot(object target, AnimatedGroup group)
    {
        private Vector4 _sum;
        private Vector4 _weight;
        private Sprite? _sprite;
        private float _spriteWeight;

        public void Clear()
        {
            _sum = default;
            _weight = default;
            _sprite = null;
            _spriteWeight = 0f;
        }

        public void Add(int channel, float value, float weight)
        {
            switch (channel)
            {
                case 0:
                    _sum.X += value * weight;
                    _weight.X += weight;
                    break;
                case 1:
                    _sum.Y += value * weight;
                    _weight.Y += weight;
                    break;
                case 2:
                    _sum.Z += value * weight;
                    _weight.Z += weight;
                    break;
                default:
                    _sum.W += value * weight;
                    _weight.W += weight;
                    break;
            }
        }

        /// <summary>Sprites do not blend: the state of larger weight shows its sprite.</summary>
        public void Offer(Sprite? sprite, float weight)
        {
            if (weight > _spriteWeight)
            {
                _sprite = sprite;
                _spriteWeight = weight;
            }
        }

        public void Apply()
        {
            if (target is EngineObject { IsDestroyed: true })
            {
                return;
            }

            switch (group)
            {
                case AnimatedGroup.LocalPosition when target is Transform t:
                    t.LocalPosition = Blend(t.LocalPosition);
                    break;
                case AnimatedGroup.LocalEuler when target is Transform t:
                    t.LocalEulerAngles = Blend(t.LocalEulerAngles);
                    break;
                case AnimatedGroup.LocalScale when target is Transform t:
                    t.LocalScale = Blend(t.LocalScale);
                    break;
                case AnimatedGroup.Color when target is SpriteRenderer renderer:
                    renderer.Color = Blend(renderer.Color);
                    break;
                case AnimatedGroup.Color when target is Graphic graphic:
                    graphic.Color = Blend(graphic.Color);
                    break;
                case AnimatedGroup.Sprite when _spriteWeight > 0f && target is SpriteRenderer renderer:
                    renderer.Sprite = _sprite;
                    break;
                case AnimatedGroup.Sprite when _spriteWeight > 0f && target is Image image:
                    image.Sprite = _sprite;
                    break;
            }
        }

        private Vector3 Blend(Vector3 value)
        {
            var blended = Blend(new Vector4(value, 0f));
            return new Vector3(blended.X, blended.Y, blended.Z);
        }

        private Color Blend(Color value)
        {
            var blended = Blend(new Vector4(value.R, value.G, value.B, value.A));
            return new Color(blended.X, blended.Y, blended.Z, blended.W);
        }

        private Vector4 Blend(Vector4 value) =>
            new(_weight.X > 0f ? _sum.X / _weight.X : value.X, _weight.Y > 0f ? _sum.Y / _weight.Y : value.Y,
                _weight.Z > 0f ? _sum.Z / _weight.Z : value.Z, _weight.W > 0f ? _sum.W / _weight.W : value.W);
    }
}
