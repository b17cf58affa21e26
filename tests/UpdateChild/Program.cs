namespace Orvane.UpdateChild;

/// <summary>
/// Runs one update in a process of its own, so that tests can end the process at a chosen point and look at what
/// it left. It prints "paused POINT" and stops there (until killed) when asked to, "done" when the run completed and
/// "failed REASON" (exit code 1) when it did not.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: UpdateChild module-update ROOT PATCH_BASE MODULE=MAJOR.MINOR... [--pause-at POINT]");
            Console.Error.WriteLine("       UpdateChild module-start ROOT");
            Console.Error.WriteLine("       UpdateChild file-update ROOT BASE_URL MAJOR.MINOR [--pause-at POINT]");
            Console.Error.WriteLine("       UpdateChild file-start ROOT");
            return 2;
        }

        string? pauseAt = null;
        var rest = new List<string>();
        for (int i = 2; i < args.Length; i++)
        {
            if (args[i] == "--pause-at" && i + 1 < args.Length)
            {
                pauseAt = args[++i];
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        using var engine = new ChildEngine(args[1], pauseAt);
        string? failure = args[0] switch
        {
            "module-update" => ModuleUpdateRun.Update(engine, rest),
            "module-start" => ModuleUpdateRun.Start(),
            "file-update" => FileUpdateRun.Update(engine, rest),
            "file-start" => FileUpdateRun.Start(engine),
            _ => "unknown command " + args[0],
        };
        Console.WriteLine(failure == null ? "done" : "failed " + failure);
        return failure == null ? 0 : 1;
    }
}
