using System.CommandLine;
using Orvane.Testing;

namespace Orvane.UpdateServer;

/// <summary>
/// Serves a content folder on 127.0.0.1 for the demo and for manual update runs, until Ctrl+C, printing one line
/// per request (method, path, status, body bytes) so the user sees what the program fetched.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Parses the command line and serves; a bad command line (a missing folder, a port outside 0..65535) is one
    /// line per error on <paramref name="errors"/> and exit code 1.
    /// </summary>
    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "The folder to serve.", Required = true };
        var port = new Option<int>("--port") { Description = "The port on 127.0.0.1 (0 picks a free one).", DefaultValueFactory = _ => 0 };
        port.Validators.Add(result =>
        {
            // A value that is no number at all has its own parse error.
            if (result.Tokens.Count > 0
                && int.TryParse(result.Tokens[0].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value)
                && value is < 0 or > 65535)
            {
                result.AddError($"--port must be a port number from 0 to 65535, not {value}");
            }
        });
        var command = new RootCommand("Serves the files of a folder over HTTP on 127.0.0.1, with byte ranges; one line per request.") { root, port };
        command.SetAction(result => Serve(result.GetValue(root)!, result.GetValue(port), output, errors));
        var parsed = command.Parse(args);
        if (parsed.Errors.Count == 0)
        {
            return parsed.Invoke();
        }

        foreach (var error in parsed.Errors)
        {
            errors.WriteLine("UpdateServer: " + error.Message + " (see --help)");
        }

        return 1;
    }

    private static int Serve(DirectoryInfo root, int port, TextWriter output, TextWriter errors)
    {
        if (!root.Exists)
        {
            errors.WriteLine("The folder to serve does not exist: " + root.FullName);
            return 1;
        }
        ContentServer server;
        try
        {
            server = ContentServer.Start(root.FullName, port);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            errors.WriteLine($"Cannot listen on 127.0.0.1:{port}: {ex.Message}");
            return 1;
        }

        using var served = server;
        server.Answered += answered => output.WriteLine(answered);
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        output.WriteLine("Serving " + server.Root + " at " + server.BaseAddress);
        output.Flush();
        stop.Wait();
        return 0;
    }
}
