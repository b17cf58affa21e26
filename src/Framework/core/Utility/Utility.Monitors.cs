using System.Collections;
using Vantor;

public static partial class Utility
{
    private static ulong batteryPos;
    private static readonly Dictionary<ulong, Action<BatteryStatus, float>?> dictBatteryFunc = new();
    private static readonly List<KeyValuePair<ulong, Action<BatteryStatus, float>?>> s_BatteryCalls = new();
    private static Routine? corBattery;
    private static BatteryStatus oldBatteryStatus = BatteryStatus.Unknown;
    private static float oldBatteryLevel;

    private static ulong pingPos;
    private static readonly Dictionary<ulong, KeyValuePair<Action<int>?, Action?>> dictPingFunc = new();
    private static readonly List<KeyValuePair<ulong, KeyValuePair<Action<int>?, Action?>>> s_PingCalls = new();
    private static Routine? corPing;

    private static ulong curTrackNetworkPos;
    private static readonly Dictionary<ulong, Action<NetworkReachability>?> dictNetworkStatus = new();
    private static readonly List<KeyValuePair<ulong, Action<NetworkReachability>?>> s_NetworkCalls = new();
    private static Routine? corNetworkingCheck;
    private static NetworkReachability curReachability = NetworkReachability.NotReachable;

    /// <summary>The address the ping monitor measures; the diagnostics overlay sets its default when this is empty.</summary>
    public static string PingWatchIP = "";

    /// <summary>
    /// Registers a battery callback (status, level 0..1) and returns its id (1, 2, 3 … per monitor). The monitor
    /// reads the battery once a second of game time and calls every callback when status or level changed.
    /// </summary>
    public static ulong AddBatteryMon(Action<BatteryStatus, float>? callback)
    {
        ulong id = ++batteryPos;
        dictBatteryFunc[id] = callback;
        if (!IsRunning(corBattery))
        {
            corBattery = StartMonitor(BatteryRoutine(), "battery");
        }

        return id;
    }

    /// <summary>Removes one battery callback; the monitor keeps running (and waiting) without callbacks.</summary>
    public static void RemoveBatteryMon(ulong id) => dictBatteryFunc.Remove(id);

    /// <summary>Removes every battery callback and stops the monitor; the last reported state stays stored.</summary>
    public static void StopBatteryMon()
    {
        dictBatteryFunc.Clear();
        Stop(ref corBattery);
    }

    /// <summary>
    /// Registers a ping entry and returns its id. The monitor pings <see cref="PingWatchIP"/> about once a second
    /// and calls every result callback with the round trip in milliseconds; when the target does not answer within
    /// the device's ping time-out, it calls the time-out callbacks instead.
    /// </summary>
    public static ulong AddPing(Action<int>? callback, Action? timeout)
    {
        ulong id = ++pingPos;
        dictPingFunc[id] = new KeyValuePair<Action<int>?, Action?>(callback, timeout);
        if (!IsRunning(corPing))
        {
            corPing = StartMonitor(PingRoutine(), "ping");
        }

        return id;
    }

    /// <summary>Removes one ping entry; the last one stops the monitor.</summary>
    public static void RemovePing(ulong id)
    {
        if (dictPingFunc.Remove(id) && dictPingFunc.Count == 0)
        {
            StopPing();
        }
    }

    public static void StopPing()
    {
        dictPingFunc.Clear();
        Stop(ref corPing);
    }

    /// <summary>
    /// Registers a reachability callback, calls it at once with the current reachability, and returns its id.
    /// The monitor reads the reachability once a second and calls every callback when it changed.
    /// </summary>
    public static ulong AddTrackNetwork(Action<NetworkReachability>? callback)
    {
        ulong id = ++curTrackNetworkPos;
        if (callback != null)
        {
            Call(callback, curReachability);
        }

        dictNetworkStatus[id] = callback;
        if (!IsRunning(corNetworkingCheck))
        {
            curReachability = NetworkReachability.NotReachable;
            corNetworkingCheck = StartMonitor(NetworkRoutine(), "network");
        }

        return id;
    }

    /// <summary>Removes one reachability callback; the last one stops the monitor.</summary>
    public static void RemoveTrackNetwork(ulong id)
    {
        if (dictNetworkStatus.Remove(id) && dictNetworkStatus.Count == 0)
        {
            StopTrackNetwork();
        }
    }

    public static void StopTrackNetwork()
    {
        dictNetworkStatus.Clear();
        Stop(ref corNetworkingCheck);
    }

    /// <summary>Stops all three monitors.</summary>
    public static void RemoveAllMon()
    {
        StopBatteryMon();
        StopPing();
        StopTrackNetwork();
    }

    internal static bool BatteryMonitorRunning => IsRunning(corBattery);

    internal static bool PingMonitorRunning => IsRunning(corPing);

    internal static bool NetworkMonitorRunning => IsRunning(corNetworkingCheck);

    /// <summary>Back to the state of a fresh process (tests only: ids are otherwise never reset).</summary>
    internal static void ResetMonitors()
    {
        RemoveAllMon();
        batteryPos = 0;
        pingPos = 0;
        curTrackNetworkPos = 0;
        oldBatteryStatus = BatteryStatus.Unknown;
        oldBatteryLevel = 0f;
        curReachability = NetworkReachability.NotReachable;
        PingWatchIP = "";
    }

    // Each step calls a snapshot of the callbacks, skipping any that an earlier callback of the same step removed,
    // and logs a callback's error instead of letting it end the routine: one faulty callback must not silence the
    // monitor for every other caller.
    private static IEnumerator BatteryRoutine()
    {
        while (true)
        {
            if (dictBatteryFunc.Count > 0)
            {
                var status = Device.BatteryStatus;
                float level = Device.BatteryLevel;
                if (status != oldBatteryStatus || level != oldBatteryLevel)
                {
                    oldBatteryStatus = status;
                    oldBatteryLevel = level;
                    Snapshot(dictBatteryFunc, s_BatteryCalls);
                    foreach (var entry in s_BatteryCalls)
                    {
                        if (entry.Value != null && StillRegistered(dictBatteryFunc, entry))
                        {
                            Call(entry.Value, status, level);
                        }
                    }

                    s_BatteryCalls.Clear();
                }
            }

            yield return Yielders.WaitForSeconds(1f);
        }
    }

    private static IEnumerator PingRoutine()
    {
        while (true)
        {
            if (dictPingFunc.Count == 0)
            {
                yield return Yielders.WaitForSeconds(1f);
                continue;
            }

            var ping = Device.StartPing(PingWatchIP ?? "");
            try
            {
                yield return null;
                while (!ping.IsDone)
                {
                    yield return Yielders.WaitForSeconds(0.1f);
                }

                int time = ping.Time;
                Snapshot(dictPingFunc, s_PingCalls);
                foreach (var entry in s_PingCalls)
                {
                    if (!dictPingFunc.ContainsKey(entry.Key))
                    {
                        continue;
                    }

                    if (time >= 0 && entry.Value.Key != null)
                    {
                        Call(entry.Value.Key, time);
                    }
                    else if (time < 0 && entry.Value.Value != null)
                    {
                        Call(entry.Value.Value);
                    }
                }

                s_PingCalls.Clear();
                yield return null;
            }
            finally
            {
                ping.Dispose();
            }

            yield return Yielders.WaitForSeconds(1f);
        }
    }

    private static IEnumerator NetworkRoutine()
    {
        while (true)
        {
            if (dictNetworkStatus.Count > 0)
            {
                var reachability = Device.InternetReachability;
                if (reachability != curReachability)
                {
                    Snapshot(dictNetworkStatus, s_NetworkCalls);
                    foreach (var entry in s_NetworkCalls)
                    {
                        if (entry.Value != null && StillRegistered(dictNetworkStatus, entry))
                        {
                            Call(entry.Value, reachability);
                        }
                    }

                    s_NetworkCalls.Clear();
                    curReachability = reachability;
                }
            }

            yield return Yielders.WaitForSeconds(1f);
        }
    }

    private static Routine? StartMonitor(IEnumerator routine, string monitor)
    {
        var host = EnvHelper.MainBehaviour;
        if (!EngineObject.IsAlive(host))
        {
            EngineLog.LogError("Utility: the " + monitor + " monitor has no routine host (EnvHelper.MainBehaviour); it starts with the next registration that finds one.");
            return null;
        }

        return host.StartRoutine(routine);
    }

    private static bool IsRunning(Routine? routine) => routine is { IsRunning: true };

    private static void Stop(ref Routine? routine)
    {
        routine?.Stop();
        routine = null;
    }

    private static void Snapshot<TValue>(Dictionary<ulong, TValue> source, List<KeyValuePair<ulong, TValue>> snapshot)
    {
        snapshot.Clear();
        foreach (var entry in source)
        {
            snapshot.Add(entry);
        }
    }

    private static bool StillRegistered<TCallback>(Dictionary<ulong, TCallback> callbacks, KeyValuePair<ulong, TCallback> entry)
        where TCallback : class? =>
        callbacks.TryGetValue(entry.Key, out var current) && ReferenceEquals(current, entry.Value);

    private static void Call(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    private static void Call<T>(Action<T> callback, T value)
    {
        try
        {
            callback(value);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    private static void Call<T1, T2>(Action<T1, T2> callback, T1 first, T2 second)
    {
        try
        {
            callback(first, second);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }
}
