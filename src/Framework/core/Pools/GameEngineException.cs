namespace GameEngine;

/// <summary>An error that the framework's pools raise for a misuse they detect (a null event, a null result list).</summary>
public sealed class GameEngineException : Exception
{
    public GameEngineException(string message)
        : base(message)
    {
    }
}
