using System.Diagnostics;
using System.Globalization;
using UnusedInVesk;
using Vantor;

/// <summary>
/// The process-wide script-pack cache: module + "." + record name → script bytes, filled a whole module at a
/// time from the module's "config.bytes" on the first miss, shared by both interpreters' script loaders and
/// emptied only by <see cref="Clear"/> (the launcher does so when the updater phase starts and at a restart).
/// A miss is never remembered: every miss reads the module's pack again. Main thread only.
/// </summary>
public static class LuaCache
{
    private static readonly Dictionary<string, byte[]> dictCustomCache = new(1024, StringComparer.Ordinal);

    /// <summary>The cached script of a dotted name, reading its module's pack on a miss; null when there is none.</summary>
    /// <exception cref="ArgumentException">The name has no '.', so it names no module.</exception>
    public static byte[]? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (dictCustomCache.TryGetValue(name, out byte[]? cached))
        {
            return cached;
        }

        int point = name.IndexOf('.');
        if (point < 0)
        {
            throw new ArgumentException($"The script name \"{name}\" has no '.', so it names no script pack.", nameof(name));
        }

        string module = name[..point];
        string path = ScriptPack.PathOf(module);
        return LoadPack(module, path) ? Lookup(name, path) : null;
    }

    /// <summary>Whether the cache holds the name now; never reads a pack.</summary>
    public static bool ContainsKey(string name) => dictCustomCache.ContainsKey(name);

    public static void Clear() => dictCustomCache.Clear();

    /// <summary>Reads, decrypts, decompresses and parses a pack into the cache; false when it ended with no usable result.</summary>
    private static bool LoadPack(string module, string path)
    {
        var total = Stopwatch.StartNew();
        long readMs = 0, decryptMs = 0, unzipMs = 0, parseMs = 0;
        var phase = new Stopwatch();
        try
        {
            phase.Restart();
            byte[]? file = ResourceLoader.getLocAsset(path);
            readMs = phase.ElapsedMilliseconds;
            // A missing pack was reported by the read; the name is then looked up as usual.
            if (file is null)
            {
                return true;
            }

            phase.Restart();
            byte[]? compressed = EncryptConfig.Envelope.Open(file, ScriptPack.KeyName);
            decryptMs = phase.ElapsedMilliseconds;
            if (compressed is null)
            {
                EngineLog.LogError("[LuaCache:Get] Decrypt " + path + " error: wrong content keys or damaged data.");
                return true;
            }

            phase.Restart();
            if (compressed.Length == 0)
            {
                EngineLog.LogWarning("[LuaCache:Get] Decompress " + path + " error!!!");
                return false;
            }
            byte[] body = LzmaAlone.Decompress(compressed);
            unzipMs = phase.ElapsedMilliseconds;

            phase.Restart();
            bool parsed = Parse(module, path, body);
            parseMs = phase.ElapsedMilliseconds;
            return parsed;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged stream or a cut-off record: the records read before it stay cached and the name is
            // looked up as usual.
            EngineLog.LogException(new InvalidDataException(path + ": " + e.Message, e));
            return true;
        }
        finally
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "load config file {0}, {1}ms!!! rf:{2}ms,", path, total.ElapsedMilliseconds, readMs)
                + string.Format(CultureInfo.InvariantCulture, " decrypt:{0}ms,  unzip:{1}ms, parse:{2}ms.", decryptMs, unzipMs, parseMs));
        }
    }

    private static bool Parse(string module, string path, byte[] body)
    {
        using var reader = ScriptPack.OpenBody(body);
        var stream = reader.BaseStream;
        while (stream.Position < stream.Length)
        {
            var (recordName, data) = ScriptPack.ReadRecord(reader);
            string key = module + "." + recordName;
            if (!dictCustomCache.TryAdd(key, data))
            {
                EngineLog.LogWarning("[LuaCache:Get] Parse " + path + " error, key:" + key + " already exists!!!");
                return false;
            }
        }
        return true;
    }

    private static byte[]? Lookup(string name, string path)
    {
        if (dictCustomCache.TryGetValue(name, out byte[]? bytes))
        {
            return bytes;
        }

        EngineLog.LogWarning("load config file " + path + " error! " + name);
        return null;
    }
}
