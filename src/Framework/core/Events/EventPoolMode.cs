namespace GameEngine;

/// <summary>What an <see cref="EventPool{T}"/> accepts.</summary>
[Flags]
public enum EventPoolMode : byte
{
    /// <summary>One handler per id, and an event without a handler is an error.</summary>
    Default = 0,

    /// <summary>An event without a handler (and without a default handler) is dropped silently.</summary>
    AllowNoHandler = 1,

    /// <summary>An id may have several handlers.</summary>
    AllowMultiHandler = 2,

    /// <summary>With <see cref="AllowMultiHandler"/>, the same handler may be registered more than once.</summary>
    AllowDuplicateHandler = 4,
}
