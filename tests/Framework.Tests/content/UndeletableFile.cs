using System.Diagnostics;

namespace Framework.Tests.content;

/// <summary>
/// Makes a file impossible to delete until disposed: on Windows it is held open; elsewhere its folder loses
/// write permission, or, for the superuser (whom permissions do not stop), the file is marked immutable.
/// </summary>
internal sealed class UndeletableFile : IDisposable
{
    private readonly string name;
    private readonly string searchRoot;
    private readonly FileStream? open;

    private UndeletableFile(string file, string searchRoot, FileStream? open)
    {
        name = Path.GetFileName(file);
        this.searchRoot = searchRoot;
        this.open = open;
    }

    /// <summary>Holds <paramref name="file"/>; on release it is looked for below <paramref name="searchRoot"/>, since its folder may have moved.</summary>
    public static UndeletableFile Hold(string file, string searchRoot)
    {
        if (OperatingSystem.IsWindows())
        {
            return new UndeletableFile(file, searchRoot, new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None));
        }

        if (Environment.UserName == "root")
        {
            Chattr("+i", file);
        }
        else
        {
            File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        return new UndeletableFile(file, searchRoot, null);
    }

    public void Dispose()
    {
        if (open is not null)
        {
            open.Dispose();
            return;
        }
        foreach (string file in Directory.EnumerateFiles(searchRoot, name, SearchOption.AllDirectories))
        {
            if (OperatingSystem.IsWindows())
            {
                continue;
            }

            if (Environment.UserName == "root")
            {
                Chattr("-i", file);
            }
            else
            {
                File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
    }

    private static void Chattr(string flag, string path)
    {
        using var process = Process.Start(new ProcessStartInfo("chattr") { ArgumentList = { flag, path }, RedirectStandardError = true })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("chattr " + flag + " failed: " + process.StandardError.ReadToEnd());
        }
    }
}
