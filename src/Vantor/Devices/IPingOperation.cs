namespace Vantor;

/// <summary>A round-trip measurement under way. Dispose it when done with it.</summary>
public interface IPingOperation : IDisposable
{
    /// <summary>The address being measured.</summary>
    string Address { get; }

    bool IsDone { get; }

    /// <summary>The round trip in milliseconds once done; -1 while running or when the target did not answer.</summary>
    int Time { get; }
}
