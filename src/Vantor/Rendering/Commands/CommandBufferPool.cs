namespace Vantor.Rendering;

/// <summary>
/// Reusable command buffers for per-frame code: <see cref="Get"/> hands out an empty buffer with the given name,
/// <see cref="Release"/> empties it and takes it back. Main thread only, like all drawing.
/// </summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> s_free = new();

    public static CommandBuffer Get(string name = "")
    {
        var buffer = s_free.Count > 0 ? s_free.Pop() : new CommandBuffer();
        buffer.Name = name ?? "";
        return buffer;
    }

    public static void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        buffer.Clear();
        buffer.Name = "";
        if (!s_free.Contains(buffer))
        {
            s_free.Push(buffer);
        }
    }
}
