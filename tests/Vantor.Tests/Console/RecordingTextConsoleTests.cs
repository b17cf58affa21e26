/*
 * Checks what RecordingTextConsole keeps of text written to it: the screen lines and cursor column
 * after control characters act, the raw output, and the colour of cells and runs.
 */
using Vantor;

namespace Vantor.Tests;

public class RecordingTextConsoleTests
{
    /// <summary>
    /// In "abc\b\bZ" the cursor goes from column 3 back to 1, so Z replaces b and ends at column 2;
    /// backspaces at column 0 stay there.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { "abc" }, 3)]
    [InlineData("abc\rX", new[] { "Xbc" }, 1)]
    [InlineData("abc\b\bZ", new[] { "aZc" }, 2)]
    [InlineData("\b\bab", new[] { "ab" }, 2)]
    [InlineData("ab\ncd\r", new[] { "ab", "cd" }, 0)]
    [InlineData("hello   \b\b\b\n", new[] { "hello", "" }, 0)]
    public void TheScreenFollowsCarriageReturnsBackspacesAndLineEnds(string written, string[] lines, int column)
    {
        var console = new RecordingTextConsole();

        console.Write(written);

        Assert.Equal(lines, console.Lines);
        Assert.Equal(column, console.CursorColumn);
        Assert.Equal(written, console.Output);
    }

    [Fact]
    public void EachCellKeepsTheColourItWasWrittenIn()
    {
        var console = new RecordingTextConsole { Color = ConsoleColor.Green };
        console.Write("> ");
        console.Color = ConsoleColor.White;
        console.Write("ab\rX");

        // X returned to column 0 and replaced the green ">", while the space beside it stays
        // green.
        Assert.Equal(ConsoleColor.White, console.ColorAt(0, 0));
        Assert.Equal(ConsoleColor.Green, console.ColorAt(0, 1));
        Assert.Equal(ConsoleColor.White, console.ColorAt(0, 3));
        Assert.Equal([new ConsoleRun(ConsoleColor.Green, "> "), new ConsoleRun(ConsoleColor.White, "ab\rX")], console.Runs);

        console.Clear();
        Assert.Equal([""], console.Lines);
        Assert.Empty(console.Runs);
    }
}
