namespace Vantor;

/// <summary>
/// A text console with a foreground colour and cursor control characters: "\r" returns to the start of the line,
/// "\b" steps back one column, "\n" starts a new line. Writers that need several calls to draw one line (colour,
/// prefix, text) take <see cref="SyncRoot"/> so that lines from other threads do not interleave with theirs.
/// </summary>
public interface ITextConsole
{
    /// <summary>The colour of the text written next (the standard 16-colour palette).</summary>
    ConsoleColor Color { get; set; }

    /// <summary>Held by a writer for the whole of one multi-part line.</summary>
    object SyncRoot { get; }

    void Write(string text);
}
