namespace Orvane.App;

/// <summary>How much of the engine log the terminal shows; the log file always gets all of it.</summary>
public enum TerminalLogLevel
{
    /// <summary>Errors, one line each (the default).</summary>
    Errors,

    /// <summary>Errors and warnings.</summary>
    Warnings,

    /// <summary>Every line, with the stacks of exceptions.</summary>
    All,
}
