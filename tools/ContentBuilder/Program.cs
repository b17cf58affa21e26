/*
 * Command line entry that builds a packaged content tree or, through the "update" subcommand, an
 * update folder between two releases. Main and UpdateCommand declare the options and hand the
 * parsed values to Run and Update, which check the version and load the content keys where a build
 * needs them before calling the builders. Both end in Print, which shows the build report and
 * turns it into the exit code: 0 for success, 1 for a failure or bad arguments. Key settings that
 * cannot be loaded give 2.
 */
using System.CommandLine;
using UnusedInVesk;

namespace Orvane.ContentBuilder;

public static class Program
{
    /// <summary>
    /// Each option object is both the definition and the key by which the action fetches its value,
    /// so it must be the same instance in the command and in the action.
    /// </summary>
    public static int Main(string[] args)
    {
        var source = new Option<DirectoryInfo>("--source", "-s")
        {
            Description = "The content source folder; it holds \"src/\" with dirs.txt, the module folders and the game folders.",
            Required = true,
        };
        var output = new Option<DirectoryInfo>("--output", "-o")
        {
            Description = "The folder that receives the packaged tree \"src/\" (the packaged content root). "
                + "It is replaced as a whole, so it must be new, empty or written by this builder before.",
            Required = true,
        };
        var settings = new Option<FileInfo?>("--settings")
        {
            Description = "A JSON settings file with the content keys (\"content\": { \"magicCode\", \"salt\" }). "
                + $"Without it the builder reads the file named by {ContentKeySettings.SettingsFileVariable}, if set; "
                + $"{ContentKeySettings.MagicCodeVariable} and {ContentKeySettings.SaltVariable} override either. "
                + "Use the same settings as the program that reads the content.",
        };
        var scripts = new Option<ScriptForms>("--scripts")
        {
            Description = "What the Lua scripts become: \"Pack\" (one script pack config.bytes per module folder, the default), "
                + "\"Chunks\" (one .luac.bytes chunk file per script) or \"Both\".",
            DefaultValueFactory = _ => ScriptForms.Pack,
        };
        var version = new Option<string?>("--version")
        {
            Description = "The content version the tree's version lists carry, as major.minor (default 1.0).",
        };
        var root = new RootCommand(
            "Builds the packaged content tree from a content source folder: the content packages, package map and "
            + "dependency table of each game folder that has a packages.json, the Lua scripts as script packs or chunk "
            + "files, every other file copied as it is, and the version lists of both content updates. "
            + "See tools/ContentBuilder/README.md for the source layout.\n\n"
            + "Example: dotnet run --project tools/ContentBuilder -- --source content --output out/content")
        {
            source,
            output,
            settings,
            scripts,
            version,
        };
        // Options that may be left out arrive as null, except --scripts, which has a default. Run
        // gives meaning to a null settings file or version.
        root.SetAction(parse => Run(parse.GetRequiredValue(source), parse.GetRequiredValue(output), parse.GetValue(settings),
            parse.GetValue(scripts), parse.GetValue(version)));
        // The settings and scripts options are shared instances, so their names, help and default
        // stay alike in both commands. --version is declared separately since its default differs.
        root.Subcommands.Add(UpdateCommand(settings, scripts));
        // Invoke returns the number that Run or Update gave, which becomes the process exit code.
        return root.Parse(args).Invoke();
    }

    /// <summary>"update": writes an update folder from the previous release's tree to a new one.</summary>
    private static Command UpdateCommand(Option<FileInfo?> settings, Option<ScriptForms> scripts)
    {
        var old = new Option<DirectoryInfo?>("--old")
        {
            Description = "The previous release: a tree this builder wrote (it holds \"src/\"), such as the program's packaged "
                + "content. Without it the update continues from the last release the update folder holds.",
        };
        // Neither --new nor --source is marked as required, because the parser would then demand
        // both; Update checks that exactly one is given.
        var newTree = new Option<DirectoryInfo?>("--new") { Description = "The new release as a built tree (it holds \"src/\")." };
        var source = new Option<DirectoryInfo?>("--source", "-s")
        {
            Description = "The new release as a content source folder, built first (instead of --new).",
        };
        var output = new Option<DirectoryInfo>("--output", "-o")
        {
            Description = "The update folder: new, empty, or one this builder wrote before (earlier releases stay in it).",
            Required = true,
        };
        var version = new Option<string?>("--version")
        {
            Description = "The new release's version, major.minor (default: the previous release's minor plus one).",
        };
        var command = new Command("update",
            "Writes what an update server serves to bring the previous release up to the new one: the per-file update's "
            + "version list and changed files, and the module update's zip patches and descriptors. Any static web server "
            + "can serve the folder.\n\n"
            + "Example: dotnet run --project tools/ContentBuilder -- update --old src/App/bin/Release/net10.0/content "
            + "--source content --output out/update")
        {
            old,
            newTree,
            source,
            output,
            version,
            settings,
            scripts,
        };
        command.SetAction(parse => Update(parse.GetValue(old), parse.GetValue(newTree), parse.GetValue(source), parse.GetRequiredValue(output),
            parse.GetValue(version), parse.GetValue(settings), parse.GetValue(scripts)));
        return command;
    }

    /// <summary>
    /// With --source the new release is first built into a temporary tree, with --new the given
    /// tree is used directly; either is then compared with the old one. The settings file and
    /// script form matter only with --source.
    /// </summary>
    private static int Update(DirectoryInfo? old, DirectoryInfo? newTree, DirectoryInfo? source, DirectoryInfo output, string? versionText,
        FileInfo? settingsFile, ScriptForms scripts)
    {
        // The two tests are equal when both options are given or both are missing, so this refuses
        // either case and lets exactly one through.
        if ((newTree == null) == (source == null))
        {
            Console.Error.WriteLine("error: give the new release either as --new (a built tree) or as --source (a content source folder)");
            return 1;
        }
        if (!TryVersion(versionText, out var version))
        {
            return 1;
        }

        // Declared outside the try so that the finally block can see it. It stays null until a
        // temporary tree is about to be built, and then marks what must be deleted.
        string? built = null;
        try
        {
            string tree;
            if (source != null)
            {
                if (LoadKeys(settingsFile) is not { } keys)
                {
                    return 2;
                }

                // A fresh GUID gives each run its own folder, so runs at the same time do not
                // share a tree, and the builder finds an output folder that is new.
                built = Path.Combine(Path.GetTempPath(), "orvane-release-" + Guid.NewGuid().ToString("N"));
                var buildReport = ContentTreeBuilder.Build(new ContentBuildOptions(source.FullName, built, keys, scripts));
                // Print has shown the errors by now; leaving here keeps a failed build from
                // reaching the update folder.
                if (Print(buildReport) != 0)
                {
                    return 1;
                }

                tree = built;
            }
            else
            {
                // Not null here: the check at the top lets a missing source through only when a
                // new tree is given.
                tree = newTree!.FullName;
            }

            // The requested version goes to this step, not to the temporary build. A null old path
            // means continuing from the last release in the update folder.
            return Print(UpdateFolderBuilder.Build(old?.FullName, tree, output.FullName, version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine("error: cannot read a tree or write the update folder: " + e.Message);
            return 1;
        }
        finally
        {
            // Runs on the early returns and on exceptions as well. The folder may not exist yet if
            // the build stopped before creating it, and deleting a missing folder would throw.
            if (built != null && Directory.Exists(built))
            {
                Directory.Delete(built, recursive: true);
            }
        }
    }

    private static int Run(DirectoryInfo source, DirectoryInfo output, FileInfo? settingsFile, ScriptForms scripts, string? versionText)
    {
        // Version and keys are checked before the build starts, so a mistake in either leaves the
        // output folder untouched.
        if (!TryVersion(versionText, out var version))
        {
            return 1;
        }

        if (LoadKeys(settingsFile) is not { } keys)
        {
            return 2;
        }

        BuildReport report;
        try
        {
            report = ContentTreeBuilder.Build(new ContentBuildOptions(source.FullName, output.FullName, keys, scripts, version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: cannot read the source or write the output: " + e.Message);
            return 1;
        }
        return Print(report);
    }

    /// <summary>
    /// Returns null after printing the reason, which callers turn into exit code 2.
    /// </summary>
    private static ContentKeySettings? LoadKeys(FileInfo? settingsFile)
    {
        try
        {
            // The --settings file wins over the environment variable, and an empty variable counts
            // as unset. With neither, Load gets a null file and only the environment lookup passed
            // beside it.
            string? file = settingsFile?.FullName ?? NonEmpty(Environment.GetEnvironmentVariable(ContentKeySettings.SettingsFileVariable));
            return ContentKeySettings.Load(file, Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// True with a null version means none was asked for, so the builder's default applies; false
    /// means the error is already printed.
    /// </summary>
    private static bool TryVersion(string? text, out ModuleVersion? version)
    {
        version = null;
        if (text == null)
        {
            return true;
        }

        string[] parts = text.Split('.');
        // ParseVersion takes tab-separated parts, so "1.4" is passed as 1, tab, 4. "1.4.2" fails
        // on its three parts, and a null result or a negative number fails the pattern.
        if (parts.Length == 2 && ModuleFileList.ParseVersion(parts[0] + "\t" + parts[1]) is { Major: >= 0, Minor: >= 0 } parsed)
        {
            version = parsed;
            return true;
        }

        Console.Error.WriteLine("error: --version " + text + " is not major.minor");
        return false;
    }

    /// <summary>
    /// Progress goes to standard output and errors to standard error, so they can be redirected
    /// apart. Update also uses the result to decide whether to go on.
    /// </summary>
    private static int Print(BuildReport report)
    {
        foreach (string line in report.Lines)
        {
            Console.WriteLine(line);
        }

        foreach (string error in report.Errors)
        {
            Console.Error.WriteLine("error: " + error);
        }

        return report.Succeeded ? 0 : 1;
    }

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
