using AssetManager;
using UnusedInVesk;
using Vantor.Content;

namespace Orvane.ContentBuilder;

/// <summary>
/// Turns a content source folder into the packaged content tree: for every game folder with a
/// "packages.json" its content packages and, in their envelopes, its package map and dependency table;
/// the Lua scripts as script packs and/or chunk files (<see cref="ScriptPackager"/>); every other file copied
/// as it is. The tree is built in a folder beside the output and moved into place
/// only when the whole build succeeded, so a failed build leaves the previous tree as it was.
/// </summary>
public static class ContentTreeBuilder
{
    public const string SourceTreeName = "src";
    public const string GameListName = "dirs.txt";

    /// <summary>The start-up script's source, beside "src/"; written as <see cref="StartupScriptFile.FileName"/> beside the output's "src/".</summary>
    public const string StartupScriptSourceName = "launch.lua";

    /// <summary>Marks an output folder as written by this builder, so a rebuild may replace it.</summary>
    public const string MarkerFileName = ".content-build";

    /// <summary>The content version of a build that names none.</summary>
    public static readonly ModuleVersion DefaultVersion = new(1, 0);

    public static BuildReport Build(ContentBuildOptions options)
    {
        // Pipeline assets name the project's layers; the build checks them as the program reads them.
        ProjectLayers.Apply();
        var report = new BuildReport();
        string sourceTree = Path.GetFullPath(Path.Combine(options.SourceFolder, SourceTreeName));
        string output = Path.GetFullPath(options.OutputFolder);
        if (!Directory.Exists(sourceTree))
        {
            report.Error($"The source folder \"{options.SourceFolder}\" has no \"{SourceTreeName}\" folder.");
            return report;
        }
        string staging = output + ".building";
        string previous = output + ".previous";
        string sourceFolder = Path.GetFullPath(options.SourceFolder);
        if (Overlaps(sourceFolder, output) || Overlaps(sourceFolder, staging) || Overlaps(sourceFolder, previous))
        {
            // Building into the source would pack the output into itself; replacing an output that holds the
            // source would delete the source.
            report.Error($"The output folder \"{output}\" and the source folder \"{sourceFolder}\" overlap; choose an output outside the source.");
            return report;
        }
        if (!CanReplace(output, report))
        {
            return report;
        }

        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        if (Directory.Exists(previous))
        {
            Directory.Delete(previous, recursive: true);
        }

        try
        {
            var envelope = new ContentEnvelope(options.Keys);
            BuildInto(sourceTree, Path.Combine(staging, SourceTreeName), envelope, options.Scripts, report);
            if (!report.Succeeded)
            {
                return report;
            }

            var version = options.Version ?? DefaultVersion;
            ContentLists.Write(Path.Combine(staging, SourceTreeName), version);
            report.Info($"version lists {version}");

            WriteStartupScript(sourceFolder, staging, envelope, report);
            File.WriteAllText(Path.Combine(staging, MarkerFileName), "Written by the content builder; rebuilt as a whole.\n");
            ReplaceOutput(staging, output, previous, report);
            report.Info($"Content tree written to {output}");
            return report;
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    // Renames, not a delete then a move: deleting a tree can fail part-way (a file held open, a folder without
    // permission), which would leave half the old tree and none of the new. The old tree is set aside first and
    // deleted only once the new one is in place.
    private static void ReplaceOutput(string staging, string output, string previous, BuildReport report)
    {
        bool hadOutput = Directory.Exists(output);
        if (hadOutput)
        {
            Directory.Move(output, previous);
        }

        try
        {
            Directory.Move(staging, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (hadOutput)
            {
                Directory.Move(previous, output);
            }

            throw;
        }
        if (!hadOutput)
        {
            return;
        }

        try
        {
            Directory.Delete(previous, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Info($"The previous tree could not be deleted and is left in {previous}: {e.Message}");
        }
    }

    private static bool Overlaps(string first, string second) => IsWithin(first, second) || IsWithin(second, first);

    private static bool IsWithin(string folder, string parent)
    {
        string relative = Path.GetRelativePath(parent, folder);
        return relative == "." || !(relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                                    || Path.IsPathRooted(relative));
    }

    private static bool CanReplace(string output, BuildReport report)
    {
        if (!Directory.Exists(output) || File.Exists(Path.Combine(output, MarkerFileName))
            || !Directory.EnumerateFileSystemEntries(output).Any())
        {
            return true;
        }

        report.Error($"The output folder \"{output}\" exists and was not written by the content builder; choose an empty or new folder.");
        return false;
    }

    private static void BuildInto(string sourceTree, string targetTree, ContentEnvelope envelope, ScriptForms scripts, BuildReport report)
    {
        var packers = new List<GamePackager>();
        foreach (string folder in Directory.GetDirectories(sourceTree).Order(StringComparer.Ordinal))
        {
            string listFile = Path.Combine(folder, PackageList.FileName);
            if (!File.Exists(listFile))
            {
                continue;
            }

            string game = Path.GetFileName(folder);
            if (!ContentNameGuard.IsSafe(game))
            {
                report.Error($"The game folder name \"{game}\" contains \"..\".");
                continue;
            }
            var packer = new GamePackager(game, folder, report);
            try
            {
                packer.Build(PackageList.Read(listFile));
            }
            catch (InvalidDataException e)
            {
                report.Error(e.Message);
                continue;
            }
            packers.Add(packer);
        }
        CheckPackages(packers, report);
        CheckGameList(sourceTree, report);
        var scriptPackager = new ScriptPackager(sourceTree, report);
        scriptPackager.Collect(packers.SelectMany(p => p.PackedFiles).ToHashSet(StringComparer.Ordinal));
        if (!report.Succeeded)
        {
            return;
        }

        Directory.CreateDirectory(targetTree);
        var packed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var packer in packers)
        {
            WriteGame(packer, targetTree, envelope, report);
            packed.UnionWith(packer.PackedFiles);
        }
        scriptPackager.Write(targetTree, scripts, envelope);
        packed.UnionWith(scriptPackager.ScriptFiles);
        CopyPlainFiles(sourceTree, targetTree, packed, report);
    }

    // The start-up script lies beside "src/" (it is no module script) and is written encrypted, without a header.
    private static void WriteStartupScript(string sourceFolder, string staging, ContentEnvelope envelope, BuildReport report)
    {
        string source = Path.Combine(sourceFolder, StartupScriptSourceName);
        if (!File.Exists(source))
        {
            return;
        }

        File.WriteAllBytes(Path.Combine(staging, StartupScriptFile.FileName),
            StartupScriptFile.ToFileBytes(ScriptPackager.Source(source), envelope));
        report.Info($"start-up script {StartupScriptFile.FileName}");
    }

    private static void WriteGame(GamePackager packer, string targetTree, ContentEnvelope envelope, BuildReport report)
    {
        foreach (var (name, writer) in packer.Packages)
        {
            string path = Path.Combine(targetTree, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer.Save(path);
            report.Info($"package {name}: {writer.ObjectCount} objects, {writer.SceneCount} scenes");
        }
        string gameFolder = Path.Combine(targetTree, packer.Game);
        Directory.CreateDirectory(gameFolder);
        File.WriteAllBytes(Path.Combine(gameFolder, AssetBundleMap.FileName), packer.Map.ToFileBytes(envelope));
        File.WriteAllBytes(Path.Combine(gameFolder, AssetBundleDependence.FileName), packer.Dependence.ToFileBytes(envelope));
        report.Info($"game {packer.Game}: {packer.Map.AssetNameDict.Count} content paths in {packer.Packages.Count} packages");
    }

    // Every dependency must be built by this build, no package may be built twice, and no game's table may
    // have a cycle.
    private static void CheckPackages(List<GamePackager> packers, BuildReport report)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var packer in packers)
        {
            foreach (string name in packer.Packages.Keys)
            {
                if (!owners.TryAdd(name, packer.Game))
                {
                    report.Error($"The package \"{name}\" is listed by both {owners[name]} and {packer.Game}.");
                }
            }
        }
        foreach (var packer in packers)
        {
            foreach (var (name, depends) in packer.Dependence.BunldeDepends)
            {
                foreach (string dependency in depends)
                {
                    if (!owners.ContainsKey(dependency))
                    {
                        report.Error($"{packer.Game}: the package \"{name}\" needs \"{dependency}\", which no packages.json lists.");
                    }
                }
            }
            foreach (var (package, dependent) in packer.Dependence.CheckEndlessLoop())
            {
                report.Error($"{packer.Game}: circular dependency between \"{package}\" and \"{dependent}\".");
            }
        }
    }

    private static void CheckGameList(string sourceTree, BuildReport report)
    {
        string listFile = Path.Combine(sourceTree, GameListName);
        if (!File.Exists(listFile))
        {
            report.Error($"The source tree has no \"{GameListName}\" listing its module and game folders.");
            return;
        }
        foreach (string line in File.ReadAllText(listFile).Split('\n'))
        {
            string folder = line.Trim();
            if (folder.Length == 0)
            {
                continue;
            }

            if (!ContentNameGuard.IsSafe(folder) || !Directory.Exists(Path.Combine(sourceTree, folder)))
            {
                report.Error($"\"{GameListName}\" names \"{folder}\", which is not a folder of the source tree.");
            }
        }
    }

    private static void CopyPlainFiles(string sourceTree, string targetTree, HashSet<string> packed, BuildReport report)
    {
        int copied = 0;
        foreach (string file in Directory.EnumerateFiles(sourceTree, "*", SearchOption.AllDirectories))
        {
            string full = Path.GetFullPath(file);
            if (packed.Contains(full) || IsPackageList(sourceTree, full))
            {
                continue;
            }

            string target = Path.Combine(targetTree, Path.GetRelativePath(sourceTree, full));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(full, target, overwrite: true);
            copied++;
        }
        report.Info($"{copied} plain files copied");
    }

    // The package list of a game folder (directly below the source tree) is build input, not content.
    private static bool IsPackageList(string sourceTree, string file) =>
        Path.GetFileName(file) == PackageList.FileName
        && Path.GetDirectoryName(Path.GetDirectoryName(file)) == sourceTree;
}
