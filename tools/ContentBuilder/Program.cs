using System.CommandLine;
using UnusedInVesk;

namespace Orvane.ContentBuilder;

public static class Program
{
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
        var root = new RootCommand(
            "Builds the packaged content tree from a content source folder: the content packages, package map and "
            + "dependency table of each game folder that has a packages.json, the Lua scripts as script packs or chunk "
            + "files, and every other file copied as it is. "
            + "See tools/ContentBuilder/README.md for the source layout.\n\n"
            + "Example: dotnet run --project tools/ContentBuilder -- --source content --output out/content")
        {
            source,
            output,
            settings,
            scripts,
        };
        root.SetAction(parse => Run(parse.GetRequiredValue(source), parse.GetRequiredValue(output), parse.GetValue(settings), parse.GetValue(scripts)));
        return root.Parse(args).Invoke();
    }

    private static int Run(DirectoryInfo source, DirectoryInfo output, FileInfo? settingsFile, ScriptForms scripts)
    {
        ContentKeySettings keys;
        try
        {
            string? file = settingsFile?.FullName ?? NonEmpty(Environment.GetEnvironmentVariable(ContentKeySettings.SettingsFileVariable));
            keys = ContentKeySettings.Load(file, Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }

        BuildReport report;
        try
        {
            report = ContentTreeBuilder.Build(new ContentBuildOptions(source.FullName, output.FullName, keys, scripts));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: cannot read the source or write the output: " + e.Message);
            return 1;
        }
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
