namespace Orvane.ContentBuilder;

/// <summary>What a build says: progress lines and errors. A build with errors writes no output tree.</summary>
public sealed class BuildReport
{
    private readonly List<string> errors = [];
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Errors => errors;

    public IReadOnlyList<string> Lines => lines;

    public bool Succeeded => errors.Count == 0;

    public void Error(string message) => errors.Add(message);

    public void Info(string message) => lines.Add(message);
}
