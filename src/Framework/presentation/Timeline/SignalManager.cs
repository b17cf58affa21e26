using Vantor;
using Vantor.Timeline;

/// <summary>
/// The process-wide registry of timeline signal callbacks: one script callback per (director, message name), under
/// an id. Signal clips call <see cref="Notify"/>; scripts register and remove. Main thread only.
/// </summary>
public static class SignalManager
{
    /// <summary>Key text ("{director hash}-{message}") → the director and the callback's id.</summary>
    private static Dictionary<string, (PlayableDirector Director, long Id)> KVWithIDs = new(StringComparer.Ordinal);

    /// <summary>Id → callback.</summary>
    private static Dictionary<long, Action<PlayableBehaviourBase, string>?> Event = new();

    /// <summary>The next id to hand out.</summary>
    internal static long Seq { get; private set; }

    /// <summary>When <see cref="Seq"/> passes this, the registry is compacted before the next registration.</summary>
    internal static long NeedResetCnt { get; set; } = 4611686018427387903;

    /// <summary>
    /// Registers <paramref name="callback"/> for <paramref name="msgName"/> from <paramref name="director"/> and returns
    /// its id; -1 for an empty name, a missing or destroyed director or a missing callback. A second registration of
    /// the same pair replaces the callback and keeps the id.
    /// </summary>
    public static long Register(PlayableDirector? director, string? msgName, Action<PlayableBehaviourBase, string>? callback)
    {
        if (string.IsNullOrEmpty(msgName) || !EngineObject.IsAlive(director) || callback is null)
        {
            return -1;
        }

        if (NeedResetCnt < Seq)
        {
            Reset();
        }

        string key = Key(director, msgName);
        long id;
        if (KVWithIDs.TryGetValue(key, out var entry))
        {
            EngineLog.LogWarning("signal name:" + key + " already exists, the value will be override by the new value");
            id = entry.Id;
        }
        else
        {
            id = Seq;
            KVWithIDs.Add(key, (director, id));
            Seq++;
        }

        Event[id] = callback;
        return id;
    }

    /// <summary>Runs the callback registered for (<paramref name="director"/>, <paramref name="msgName"/>) with (<paramref name="behaviour"/>, <paramref name="ext"/>).</summary>
    public static void Notify(PlayableDirector? director, string? msgName, PlayableBehaviourBase? behaviour, string? ext)
    {
        if (string.IsNullOrEmpty(msgName) || !EngineObject.IsAlive(director) || behaviour is null)
        {
            EngineLog.LogWarning("Notify::::::string.IsNullOrEmpty(msgName) || pd == null || pb == null");
            return;
        }

        EngineLog.Log("Notify:" + msgName);
        if (!KVWithIDs.TryGetValue(Key(director, msgName), out var entry))
        {
            EngineLog.LogWarning("signal name:" + msgName + " not exists");
            return;
        }

        if (!Event.TryGetValue(entry.Id, out var callback))
        {
            EngineLog.LogWarning("event signal name:" + msgName + " not exists");
            return;
        }

        callback?.Invoke(behaviour, ext!);
    }

    /// <summary>Removes the registration with <paramref name="id"/>; an id never handed out changes nothing.</summary>
    public static void Remove(long id)
    {
        foreach (var (key, entry) in KVWithIDs)
        {
            if (entry.Id == id)
            {
                KVWithIDs.Remove(key);
                break;
            }
        }

        Event.Remove(id);
    }

    public static void RemoveAll()
    {
        Seq = 0;
        KVWithIDs.Clear();
        Event.Clear();
    }

    // Renumbers the registrations that still have a callback from 0; ids handed out before name other callbacks after it.
    private static void Reset()
    {
        var keys = new Dictionary<string, (PlayableDirector Director, long Id)>(StringComparer.Ordinal);
        var events = new Dictionary<long, Action<PlayableBehaviourBase, string>?>();
        long n = 0;
        foreach (var (key, entry) in KVWithIDs)
        {
            if (Event.TryGetValue(entry.Id, out var callback) && callback is not null)
            {
                keys.Add(key, (entry.Director, n));
                events.Add(n, callback);
                n++;
            }
        }

        KVWithIDs = keys;
        Event = events;
        Seq = n;
    }

    private static string Key(PlayableDirector director, string msgName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}", director.GetHashCode(), msgName);
}
