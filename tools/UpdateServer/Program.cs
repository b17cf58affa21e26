using System.CommandLine;
using Orvane.Testing;

namespace Orvane.UpdateServer;

/// <summary>
/// Serves a content folder on 127.0.0.1 for the demo and for manual update runs, until Ctrl+C, printing one line
/// per request (method, path, status, body bytes) so the user sees what the program fetched.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new Option<DirectoryInfo>("--root") { Description = "The folder to serve.", Required = true };
        var port = new Option<int>("--port") { Description = "The port on 127.0.0.1 (0 picks a free one).", DefaultValueFactory = _ => 0 };
        var command = new RootCommand("Serves the files of a folder over HTTP on 127.0.0.1, with byte ranges; one line per request.") { root, port };
        command.SetAction(result => Serve(result.GetValue(root)!, result.GetValue(port)));
        return command.Parse(args).Invoke();
    }

    private static int Serve(DirectoryInfo root, int port)
    {
        if (!root.Exists)
        {
            Console.Error.WriteLine("The folder to serve does not exist: " + root.FullName);
            return 1;
        }
        ContentServer server;
        try
        {
            server = ContentServer.Start(root.FullName, port);
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Console.Error.WriteLine($"Cannot listen on 127.0.0.1:{port}: {ex.Message}");
            return 1;
        }

        using var served = server;
        server.Answered += answered => Console.Out.WriteLine(answered);
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        Console.WriteLine("Serving " + server.Root + " at " + server.BaseAddress);
        Console.Out.Flush();
        stop.Wait();
        return 0;
    }
}
