namespace Vantor;

/// <summary>One write to a recording console and the colour it was written in.</summary>
public readonly record struct ConsoleRun(ConsoleColor Color, string Text);
