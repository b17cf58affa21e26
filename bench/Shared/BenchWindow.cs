using Vantor.Hosting;

/// <summary>
/// Opens the benchmarks' uncapped window, or says in one line on standard error why there is none (no display, a
/// window that would not open).
/// </summary>
internal static class BenchWindow
{
    public static WindowHost? Open(string title, int width, int height)
    {
        if (!DisplayCheck.HasDisplay(out string problem))
        {
            Console.Error.WriteLine(title + ": " + problem);
            return null;
        }

        var host = new WindowHost(new WindowHostOptions { Title = title, Width = width, Height = height, Uncapped = true });
        if (!host.TryOpen(out string error))
        {
            Console.Error.WriteLine(title + ": " + error);
            host.Dispose();
            return null;
        }

        return host;
    }
}
