/*
 * Builds the bytes of map and dependency tables for tests of their readers, and checks what those
 * readers logged. Map and Depend write through Bytes, and Reader opens the result with the same
 * UTF-8 encoding.
 */
using System.Text;
using Vantor;

namespace Framework.Tests.content;

/// <summary>Hand-made table files, including damaged ones that the formats' own writers never produce.</summary>
internal static class Table
{
    /// <summary>
    /// The count is written as given and never compared with the records, so a count of 3 with two
    /// records makes a table that ends too early.
    /// </summary>
    public static byte[] Map(int count, params (string Path, string Name, string Bundle)[] records) =>
        Bytes(w =>
        {
            w.Write(count);
            foreach (var (path, name, bundle) in records)
            {
                w.Write(path);
                w.Write(name);
                w.Write(bundle);
            }
        });

    /// <summary>
    /// Both count and each entry's N are independent of what follows, so either level can be made
    /// to lie.
    /// </summary>
    public static byte[] Depend(int count, params (string Name, int N, string[] Names)[] entries) =>
        Bytes(w =>
        {
            w.Write(count);
            foreach (var (name, n, names) in entries)
            {
                w.Write(name);
                w.Write(n);
                foreach (string dependency in names)
                {
                    w.Write(dependency);
                }
            }
        });

    public static BinaryReader Reader(byte[] bytes) => new(new MemoryStream(bytes), Encoding.UTF8);

    /// <summary>
    /// <paramref name="expected"/> is null for a silent read, or "E:" and an exception type name, or "W:" and a
    /// warning text.
    /// </summary>
    public static void AssertLog(EngineLogCapture log, string? expected, string @case)
    {
        if (expected is null)
        {
            Assert.True(log.Entries.Count == 0, $"{@case}: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
            return;
        }
        // Any first letter other than E is taken as a warning. One matching entry is enough;
        // further entries do not fail the check.
        var (type, text) = expected[0] == 'E' ? (EngineLogType.Exception, expected[2..]) : (EngineLogType.Warning, expected[2..]);
        Assert.True(
            log.Entries.Any(e => e.Type == type && e.Message.Contains(text, StringComparison.Ordinal)),
            $"{@case}: expected {expected}, got {string.Join(" | ", log.Entries.Select(e => e.Type + " " + e.Message))}");
    }

    private static byte[] Bytes(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        write(new BinaryWriter(stream, Encoding.UTF8));
        return stream.ToArray();
    }
}
