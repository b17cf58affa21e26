namespace UnusedInVesk;

/// <summary>
/// The host's reply text: the request key, the separator <see cref="AndroidUtil.MD5_KEY"/>, then the payload. Split at
/// every separator with the empty pieces dropped, it must leave exactly the key and the payload.
/// </summary>
internal static class HostReply
{
    /// <summary>Splits a reply; false (after the warning "JavaCallCSharp:param is incorrect!!!") for any other form.</summary>
    public static bool TrySplit(string? param, out string key, out string payload)
    {
        key = "";
        payload = "";
        string[] pieces = (param ?? "").Split(AndroidUtil.MD5_KEY, StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
        {
            Vantor.EngineLog.LogWarning("JavaCallCSharp:param is incorrect!!!");
            return false;
        }

        key = pieces[0];
        payload = pieces[1];
        return true;
    }

    /// <summary>
    /// Splits a reply and finds the open request of its key in <paramref name="wait"/>; false after the warning
    /// "JavaCallCSharp:param is incorrect!!!" or "Key does not exist!!!".
    /// </summary>
    public static bool TryMatch(string? param, Dictionary<string, Action<string>?> wait, out string key, out Action<string>? callback, out string payload)
    {
        callback = null;
        if (!TrySplit(param, out key, out payload))
        {
            return false;
        }

        if (!wait.TryGetValue(key, out callback))
        {
            Vantor.EngineLog.LogWarning("Key does not exist!!!");
            return false;
        }

        return true;
    }

    /// <summary>The reply text for a key and a payload (what a host sends).</summary>
    public static string Join(string key, string payload) => key + AndroidUtil.MD5_KEY + payload;
}
