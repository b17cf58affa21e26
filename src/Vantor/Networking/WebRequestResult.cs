namespace Vantor.Networking;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet or still running.</summary>
    InProgress,

    /// <summary>The whole body arrived with a 2xx status (or the local file was read).</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status that is not 2xx.</summary>
    ProtocolError,

    /// <summary>The download handler refused a chunk or could not store it.</summary>
    DataProcessingError,
}
