using UnusedInVesk;
using Vantor;
using Vantor.Java;

/// <summary>
/// A plainer bridge to the Android host: static calls with the request key as their only argument, and asynchronous
/// requests that take one reply each. The scripts attach it where they want the replies to arrive; the host sends
/// them to <see cref="JavaCallCSharp"/> of that object. An error of a host call reaches the calling script.
/// Main thread only.
/// </summary>
public class LuaJavaInterface : Behaviour
{
    public const string MD5_KEY = AndroidUtil.MD5_KEY;

    /// <summary>The open requests: request key → callback with the payload; a reply closes its request.</summary>
    public static readonly Dictionary<string, Action<string>?> wait = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the request <paramref name="reqMsg"/> and calls the static method with it. A request still open under
    /// that key is not sent again. When the call fails the request is closed again and the error reaches the caller.
    /// </summary>
    public static void CallStaticAsync(string className, string methodName, string reqMsg, Action<string>? callback)
    {
        reqMsg ??= "";
        if (wait.ContainsKey(reqMsg))
        {
            EngineLog.LogWarning("CallStaticMethod(  reqMsg:" + reqMsg + " is not deleted)");
            return;
        }

        wait[reqMsg] = callback;
        try
        {
            JavaInterop.CallStatic(className, methodName, reqMsg);
        }
        catch
        {
            // No reply will come for a request the host never got: the key must not stay blocked.
            wait.Remove(reqMsg);
            throw;
        }
    }

    /// <summary>Calls the static method with the request key; no result.</summary>
    public static void CallStaticVoid(string className, string methodName, string reqMsg) =>
        JavaInterop.CallStatic(className, methodName, reqMsg);

    /// <summary>Calls the static method with the request key and returns its text.</summary>
    public static string? CallStatic(string className, string methodName, string reqMsg) =>
        JavaInterop.CallStatic<string>(className, methodName, reqMsg);

    /// <summary>The host's reply: request key, separator, payload. It closes the request.</summary>
    public void JavaCallCSharp(string param)
    {
        if (!HostReply.TryMatch(param, wait, out string key, out var callback, out string payload))
        {
            return;
        }

        try
        {
            callback?.Invoke(payload);
        }
        finally
        {
            wait.Remove(key);
        }
    }

    /// <summary>Forgets the open requests (tests).</summary>
    internal static void ResetStatics() => wait.Clear();
}
