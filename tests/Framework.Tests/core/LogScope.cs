using Vantor;

namespace Framework.Tests.Core;

/// <summary>
/// The logging state of a fresh process for one test: no appender, a fixed clock, a recording console, and the
/// engine's folders and "FatalError.txt" inside a temporary folder. Everything is put back at the end.
/// </summary>
public sealed class LogScope : IDisposable
{
    /// <summary>2024-03-05 14:07:09.1296 local time: cut to .12, .129 and .1296 by the line formats.</summary>
    public static readonly DateTime FixedTime = new DateTime(2024, 3, 5, 14, 7, 9, 129, DateTimeKind.Local).AddTicks(6000);

    private readonly ITextConsole _previousConsole;

    public LogScope(PlatformProfile platform = PlatformProfile.OtherPlayer, bool editor = false)
    {
        Root = Directory.CreateTempSubdirectory("orvane-log-").FullName.Replace('\\', '/');
        TestEngine.Start(Root, platform, editor);
        _previousConsole = TextConsole.Current;
        TextConsole.Current = Console;
        LogClock.Set(() => FixedTime);
        Log.ClearAppenders();
        ConsoleAppender.ClearPromptLine();
        Log.FatalErrorPath = FatalErrorPath;
    }

    /// <summary>The temporary folder, '/' separated, without a trailing '/'.</summary>
    public string Root { get; }

    public RecordingTextConsole Console { get; } = new();

    public string FatalErrorPath => Root + "/FatalError.txt";

    /// <summary>A path inside the temporary folder.</summary>
    public string this[string relative] => Root + "/" + relative;

    /// <summary>Waits until the console appender's pool work item has drawn everything queued.</summary>
    public void DrainConsole() => Assert.True(ConsoleAppender.WaitUntilDrained(TimeSpan.FromSeconds(10)));

    public void Dispose()
    {
        ConsoleAppender.WaitUntilDrained(TimeSpan.FromSeconds(10));
        Log.ClearAppenders();
        ConsoleAppender.ClearPromptLine();
        Log.FatalErrorPath = "FatalError.txt";
        LogClock.Set(null);
        TextConsole.Current = _previousConsole;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
