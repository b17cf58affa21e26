namespace Vesk;

/// <summary>What a callback from Lua changed on entry and puts back when it returns.</summary>
internal readonly struct CallbackScope(IntPtr previous, int refusable)
{
    /// <summary>The Lua thread of the enclosing callback, if any.</summary>
    public IntPtr Previous { get; } = previous;

    /// <summary>Whether the allocator could refuse before the callback.</summary>
    public int Refusable { get; } = refusable;
}
