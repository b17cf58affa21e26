namespace Vantor.Networking;

/// <summary>Stores a body on the transfer thread, so that disk writes never run on the main thread.</summary>
internal interface ITransferSink
{
    /// <summary>Prepares the storage before the first byte; throws when it cannot.</summary>
    void Begin();

    void Write(ReadOnlySpan<byte> data);

    /// <summary>Ends the storage: keeps the result when <paramref name="success"/> is true, else discards it.
    /// Throws when a kept result cannot be put in place.</summary>
    void Finish(bool success);
}
