/*
 * Sends the same calls through a console appender and a file appender together and compares both
 * outputs, the console marking lines with the level and the file with the time.
 */
using Vantor;

namespace Framework.Tests.Core;

/// <summary>What a script does at start: a console and a log file registered, then lines through <see cref="Log"/>.</summary>
public sealed class LoggingShowcaseTests : IDisposable
{
    private readonly LogScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void LinesLoggedThroughLogReachTheConsoleAndTheLogFileInTheirFormats()
    {
        Log.AddConsoleAppender();
        Log.LogToFile(LogMessageType.MSG_INFO, "game.log");

        Log.Info("game {0} started", "quon");
        Log.Notice("update server {0}", "127.0.0.1");
        // Debug lies below the level of both appenders, so this line must be missing from both
        // lists.
        Log.Debug("below both levels");
        Log.Error("加载失败: {0}", "fish_curve/path01.json");

        // The console is drawn on a pool thread, so its lines are complete only after this wait.
        _scope.DrainConsole();
        Assert.Equal(
            [
                "[INFO]: game quon started",
                "[NOTICE]: update server 127.0.0.1",
                "[ERROR]: 加载失败: fish_curve/path01.json",
                "",
            ],
            _scope.Console.Lines);
        // The bare name "game.log" ends up under persistent/logs.
        Assert.Equal(
            [
                "[2024-03-05 14:07:09.12] game quon started",
                "[2024-03-05 14:07:09.12] update server 127.0.0.1",
                "[2024-03-05 14:07:09.12] 加载失败: fish_curve/path01.json",
            ],
            File.ReadAllLines(_scope["persistent/logs/game.log"]));
    }
}
