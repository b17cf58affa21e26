using System.Globalization;
using Vantor;

/// <summary>
/// Script callbacks on the animation-clip events of the object's animator. A callback is registered under an event
/// key: for a moment of a clip, the clip's name, "_" and the time in the float's general text form (at most seven
/// significant digits), and the listener adds to the clip an event at that time whose function is "OnAnimEvent" and
/// whose text parameter is the key (the clip itself changes, for every user of it); for an event the clip already
/// carries, its text parameter. When the event fires, the engine calls <see cref="OnAnimEvent"/>, which calls the
/// callbacks of the key.
/// </summary>
public class AnimationEventListener : Behaviour
{
    private const string EventFunction = "OnAnimEvent";

    public delegate void AnimEventDelegate(AnimationEvent animationEvent);

    private Animator? _animator;

    public Dictionary<string, AnimEvent> animEventMap = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="callback"/> for the end of the clip named <paramref name="animName"/>; false when the animator has no such clip.</summary>
    public bool AddEvent(string animName, AnimEventDelegate callback) =>
        FindClip(animName) is { } clip && AddEvent(clip, clip.Length, callback);

    public bool AddEvent(string animName, float time, AnimEventDelegate callback) => AddEvent(FindClip(animName), time, callback);

    /// <summary>Registers <paramref name="callback"/> for the moment <paramref name="time"/> of the clip; false without a clip.</summary>
    public bool AddEvent(AnimationClip? clip, float time, AnimEventDelegate callback)
    {
        if (clip is null)
        {
            return false;
        }

        string key = Key(clip.Name, time);
        if (!animEventMap.TryGetValue(key, out var holder))
        {
            if (!Carries(clip, key))
            {
                clip.AddEvent(new AnimationEvent { Time = time, FunctionName = EventFunction, StringParameter = key });
            }

            holder = new AnimEvent();
            animEventMap.Add(key, holder);
        }

        holder.animEventAction += callback;
        return true;
    }

    public bool AddListener(string animName, string eventName, AnimEventDelegate callback) => AddListener(FindClip(animName), eventName, callback);

    /// <summary>Registers <paramref name="callback"/> for an event the clip already carries with the text parameter <paramref name="eventName"/>; false when it carries none.</summary>
    public bool AddListener(AnimationClip? clip, string eventName, AnimEventDelegate callback)
    {
        if (clip is null || eventName is null)
        {
            return false;
        }

        if (!animEventMap.TryGetValue(eventName, out var holder))
        {
            if (!Carries(clip, eventName))
            {
                return false;
            }

            holder = new AnimEvent();
            animEventMap.Add(eventName, holder);
        }

        holder.animEventAction += callback;
        return true;
    }

    /// <summary>Removes <paramref name="callback"/> once from the key of that clip and time; false when the clip is not found or the key has no holder.</summary>
    public bool RemoveEvent(string animName, float time, AnimEventDelegate callback)
    {
        if (FindClip(animName) is not { } clip || !animEventMap.TryGetValue(Key(clip.Name, time), out var holder))
        {
            return false;
        }

        holder.animEventAction -= callback;
        return true;
    }

    /// <summary>Forgets every key and callback; the events stay in the clips.</summary>
    public bool RemoveAllListeners()
    {
        animEventMap.Clear();
        return true;
    }

    /// <summary>The engine calls this when a clip event with this function fires: the callbacks of its text parameter run.</summary>
    public void OnAnimEvent(AnimationEvent animationEvent)
    {
        if (animationEvent is not null && animEventMap.TryGetValue(animationEvent.StringParameter ?? "", out var holder))
        {
            holder.animEventAction?.Invoke(animationEvent);
        }
    }

    private static string Key(string clipName, float time) => clipName + "_" + time.ToString("G7", CultureInfo.InvariantCulture);

    private static bool Carries(AnimationClip clip, string key)
    {
        foreach (var animationEvent in clip.Events)
        {
            if (animationEvent.StringParameter == key)
            {
                return true;
            }
        }

        return false;
    }

    private AnimationClip? FindClip(string animName)
    {
        if (!IsAlive(_animator))
        {
            _animator = GetComponent<Animator>();
        }

        return animName is null ? null : _animator?.GetClip(animName);
    }

    /// <summary>The callbacks of one event key.</summary>
    public sealed class AnimEvent
    {
        public AnimEventDelegate? animEventAction;
    }
}
