using System.Runtime.InteropServices;

namespace Vantor;

/// <summary>
/// A buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes that compute kernels read and write (a
/// shader storage block of the same name). The CPU copy goes to the GPU before the next dispatch after
/// <see cref="SetData{T}"/>; <see cref="GetData{T}"/> reads the GPU copy back when a back end holds one.
/// </summary>
public sealed class ComputeBuffer : EngineObject
{
    private readonly byte[] _data;

    public ComputeBuffer(int count, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, 4);
        if (stride % 4 != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(stride), "a compute buffer's stride is a multiple of 4 bytes");
        }

        Count = count;
        Stride = stride;
        _data = new byte[count * stride];
        Name = "ComputeBuffer";
    }

    public int Count { get; }

    public int Stride { get; }

    /// <summary>Counts CPU-side changes that the GPU copy must follow.</summary>
    internal int Version { get; private set; }

    internal byte[] Data => _data;

    public void SetData<T>(T[] data)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        if (bytes.Length > _data.Length)
        {
            throw new ArgumentException($"{bytes.Length} bytes do not fit a buffer of {_data.Length}", nameof(data));
        }

        bytes.CopyTo(_data);
        Version++;
    }

    public void GetData<T>(T[] data)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        Rendering.RenderContext.Current?.Backend.ReadBuffer(this);
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        _data.AsSpan(0, Math.Min(bytes.Length, _data.Length)).CopyTo(bytes);
    }

    /// <summary>Gives up the buffer and its GPU copy.</summary>
    public void Release() => DestroyImmediate(this);
}
