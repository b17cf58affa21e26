namespace Vantor;

/// <summary>The process's own console: standard output with the terminal's foreground colour.</summary>
public sealed class SystemTextConsole : ITextConsole
{
    private readonly object _sync = new();
    private ConsoleColor _color = ConsoleColor.Gray;

    public object SyncRoot => _sync;

    public ConsoleColor Color
    {
        get => _color;
        set
        {
            lock (_sync)
            {
                _color = value;
                // Redirected output has no colour; setting it there would only add escape codes to files.
                if (!System.Console.IsOutputRedirected)
                {
                    System.Console.ForegroundColor = value;
                }
            }
        }
    }

    public void Write(string text)
    {
        lock (_sync)
        {
            System.Console.Out.Write(text);
            System.Console.Out.Flush();
        }
    }
}
