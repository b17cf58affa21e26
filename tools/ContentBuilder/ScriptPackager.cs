using System.Text;
using UnusedInVesk;

namespace Orvane.ContentBuilder;

/// <summary>
/// Turns the Lua sources of the source tree into the files the script loaders read: every "*.lua" file below a
/// folder of "src/" is the script named by that folder, the path below it with '/' turned into '.', and the file
/// name without ".lua" ("updater/script/main.lua" is "updater.script.main"). It goes, as its source text without
/// a byte-order mark, into the folder's script pack (record "script.main" of "updater/config.bytes") and/or into
/// its own chunk file ("updater/script/main.luac.bytes"). The sources themselves are not copied.
/// </summary>
public sealed class ScriptPackager
{
    public const string SourceExtension = ".lua";

    private readonly string sourceTree;
    private readonly BuildReport report;
    private readonly SortedDictionary<string, List<KeyValuePair<string, byte[]>>> modules = new(StringComparer.Ordinal);

    public ScriptPackager(string sourceTree, BuildReport report)
    {
        this.sourceTree = sourceTree;
        this.report = report;
    }

    /// <summary>Full paths of the script sources, so they are not copied as plain files.</summary>
    public HashSet<string> ScriptFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Finds and reads every script except files that went into content packages; a name that the loaders
    /// cannot map back to its file is an error.
    /// </summary>
    public void Collect(IReadOnlySet<string> packedFiles)
    {
        foreach (string file in Directory.EnumerateFiles(sourceTree, "*" + SourceExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string full = Path.GetFullPath(file);
            if (packedFiles.Contains(full))
            {
                continue;
            }

            string relative = Path.GetRelativePath(sourceTree, full).Replace('\\', '/');
            ScriptFiles.Add(full);
            string[] segments = relative[..^SourceExtension.Length].Split('/');
            if (segments.Length < 2)
            {
                report.Error($"The script \"{relative}\" lies directly in \"src/\"; scripts belong to a module folder.");
                continue;
            }
            if (Array.Exists(segments, s => s.Length == 0 || s.Contains('.')))
            {
                report.Error($"The script \"{relative}\" has a '.' in a folder or file name; script names turn '.' into '/', so it could not be found.");
                continue;
            }
            if (!modules.TryGetValue(segments[0], out var records))
            {
                modules.Add(segments[0], records = []);
            }

            records.Add(new(string.Join('.', segments, 1, segments.Length - 1), Source(full)));
        }
    }

    /// <summary>Writes the packs and/or chunk files below <paramref name="targetTree"/>.</summary>
    public void Write(string targetTree, ScriptForms forms, ContentEnvelope envelope)
    {
        foreach (var (module, records) in modules)
        {
            string folder = Path.Combine(targetTree, module);
            if (forms.HasFlag(ScriptForms.Pack))
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, ScriptPack.FileName), ScriptPack.ToFileBytes(records, envelope));
                report.Info($"script pack {module}/{ScriptPack.FileName}: {records.Count} scripts");
            }
            if (forms.HasFlag(ScriptForms.Chunks))
            {
                foreach (var (name, source) in records)
                {
                    string scriptName = module + "." + name;
                    string path = Path.Combine(targetTree, ScriptChunk.SlashName(scriptName) + ScriptChunk.Extension);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, ScriptChunk.ToFileBytes(scriptName, source, envelope));
                }
                report.Info($"{records.Count} script chunks of {module}");
            }
        }
    }

    // Lua does not skip a byte-order mark in a chunk it is handed, so the source goes in without one.
    internal static byte[] Source(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        return bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[Encoding.UTF8.Preamble.Length..] : bytes;
    }
}
