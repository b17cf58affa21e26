namespace Vantor;

/// <summary>
/// An animation: float curves and sprite keys for the animator's object and the objects below it, a length, whether it
/// loops, and its events. A clip is an asset shared by every animator that plays it: an event added at run time
/// (<see cref="AddEvent"/>) fires for all of them. Stored in content packages as JSON (<see cref="AnimationClipJson"/>).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationEvent> _events = [];
    private readonly List<ClipCurve> _curves = [];
    private readonly List<SpriteCurve> _spriteCurves = [];
    private float? _length;

    public AnimationClip(string name = "AnimationClip")
        : base(name)
    {
    }

    /// <summary>Seconds; unless set, the time of the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length is { } length)
            {
                return length;
            }

            float end = 0f;
            foreach (var curve in _curves)
            {
                end = Math.Max(end, curve.Curve.EndTime);
            }

            foreach (var sprites in _spriteCurves)
            {
                end = Math.Max(end, sprites.EndTime);
            }

            return end;
        }
        set => _length = Math.Max(0f, value);
    }

    public float FrameRate { get; set; } = 60f;

    /// <summary>A looping clip starts again at its end; another one holds its last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Copies of the events in time order; setting replaces them all.</summary>
    public AnimationEvent[] Events
    {
        get
        {
            var copies = new AnimationEvent[_events.Count];
            for (int i = 0; i < copies.Length; i++)
            {
                copies[i] = _events[i].Copy();
            }

            return copies;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _events.Clear();
            foreach (var animationEvent in value)
            {
                AddEvent(animationEvent);
            }
        }
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    public IReadOnlyList<SpriteCurve> SpriteCurves => _spriteCurves;

    /// <summary>Counts up with every change of the curves, so animators know to look their targets up again.</summary>
    internal int CurveVersion { get; private set; }

    internal IReadOnlyList<AnimationEvent> EventList => _events;

    /// <summary>Adds a copy of the event, after any others at the same time.</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var copy = animationEvent.Copy();
        int index = _events.Count;
        while (index > 0 && _events[index - 1].Time > copy.Time)
        {
            index--;
        }

        _events.Insert(index, copy);
    }

    /// <summary>Animates a property ("localPosition.x", "localEulerAngles.z", "localScale.y", "color.a", ...) of the object at the path.</summary>
    /// <exception cref="ArgumentException">The property is not one a clip can animate.</exception>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(curve);
        if (!AnimatedProperty.TryParse(propertyName ?? "", out var target))
        {
            throw new ArgumentException("A clip animates " + AnimatedProperty.Known + ", not \"" + propertyName + "\".", nameof(propertyName));
        }

        _curves.RemoveAll(c => c.Path == relativePath && c.Property == propertyName);
        _curves.Add(new ClipCurve(relativePath, propertyName!, curve) { Target = target });
        CurveVersion++;
    }

    /// <summary>Shows sprites from the given times on, on the object at the path.</summary>
    public void SetSpriteCurve(string relativePath, params SpriteKeyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = (SpriteKeyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        _spriteCurves.RemoveAll(c => c.Path == relativePath);
        _spriteCurves.Add(new SpriteCurve(relativePath, sorted));
        CurveVersion++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _spriteCurves.Clear();
        CurveVersion++;
    }
}
