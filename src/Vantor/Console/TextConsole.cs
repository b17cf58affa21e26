namespace Vantor;

/// <summary>The process console that the engine and the framework loggers draw on.</summary>
public static class TextConsole
{
    private static volatile ITextConsole s_current = new SystemTextConsole();

    /// <summary>The console in use: the process's standard output unless a test or a host replaced it.</summary>
    public static ITextConsole Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
