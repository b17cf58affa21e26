using System.Buffers;
using System.Runtime.InteropServices;

namespace UnusedInVesk;

/// <summary>
/// LZMA-alone decoding through the system's liblzma, loaded at run time. The library's own decode loop is about
/// half again as fast as the managed coder; where the library is missing <see cref="IsAvailable"/> is false and
/// <see cref="LzmaAlone"/> uses the managed coder instead.
/// </summary>
internal static unsafe class NativeLzmaDecoder
{
    private const int LzmaOk = 0;
    private const int LzmaStreamEnd = 1;
    private const int LzmaMemError = 5;
    private const int LzmaBufError = 10;
    private const int LzmaRun = 0;
    private const int LzmaFinish = 3;
    private const int ChunkSize = 256 * 1024;

    private static readonly string[] s_LibraryNames = ["liblzma.so.5", "liblzma.so", "liblzma.5.dylib", "liblzma.dylib", "liblzma.dll", "lzma"];

    private static readonly delegate* unmanaged[Cdecl]<LzmaStreamState*, ulong, int> s_AloneDecoder;
    private static readonly delegate* unmanaged[Cdecl]<LzmaStreamState*, int, int> s_Code;
    private static readonly delegate* unmanaged[Cdecl]<LzmaStreamState*, void> s_End;

    static NativeLzmaDecoder()
    {
        foreach (string name in s_LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(NativeLzmaDecoder).Assembly, null, out nint library))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(library, "lzma_alone_decoder", out nint aloneDecoder)
                && NativeLibrary.TryGetExport(library, "lzma_code", out nint code)
                && NativeLibrary.TryGetExport(library, "lzma_end", out nint end))
            {
                s_AloneDecoder = (delegate* unmanaged[Cdecl]<LzmaStreamState*, ulong, int>)aloneDecoder;
                s_Code = (delegate* unmanaged[Cdecl]<LzmaStreamState*, int, int>)code;
                s_End = (delegate* unmanaged[Cdecl]<LzmaStreamState*, void>)end;
                return;
            }

            NativeLibrary.Free(library);
        }
    }

    /// <summary>Whether the system library was found.</summary>
    public static bool IsAvailable => s_Code != null;

    /// <summary>
    /// Decodes <paramref name="payload"/> (the data after the header) under <paramref name="header"/> into
    /// <paramref name="sink"/>. Returns false when the input ran out before the stream's end (a cut-off stream);
    /// raises <see cref="InvalidDataException"/> for damage.
    /// </summary>
    public static bool Decode(LzmaAloneHeader header, ReadOnlySpan<byte> payload, BoundedWriteStream sink)
    {
        LzmaStreamState state = default;
        int result = s_AloneDecoder(&state, ulong.MaxValue);
        if (result != LzmaOk)
        {
            throw result == LzmaMemError
                ? new OutOfMemoryException("liblzma could not allocate its decoder.")
                : new InvalidDataException($"LZMA stream is damaged: the decoder refused its header (liblzma code {result}).");
        }

        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            // The library reads the standard 13-byte header itself; ours is the same layout.
            byte* headerBytes = stackalloc byte[LzmaAloneHeader.Size];
            header.Write(new Span<byte>(headerBytes, LzmaAloneHeader.Size));
            fixed (byte* input = payload)
            fixed (byte* output = chunk)
            {
                state.NextIn = headerBytes;
                state.AvailIn = LzmaAloneHeader.Size;
                bool payloadGiven = false;
                while (true)
                {
                    if (state.AvailIn == 0 && !payloadGiven)
                    {
                        state.NextIn = input;
                        state.AvailIn = (nuint)payload.Length;
                        payloadGiven = true;
                    }

                    state.NextOut = output;
                    state.AvailOut = (nuint)chunk.Length;
                    result = s_Code(&state, payloadGiven ? LzmaFinish : LzmaRun);
                    int produced = chunk.Length - (int)state.AvailOut;
                    if (produced > 0)
                    {
                        sink.Write(chunk.AsSpan(0, produced));
                    }

                    if (result == LzmaStreamEnd)
                    {
                        return true;
                    }

                    if (result == LzmaBufError && payloadGiven && state.AvailIn == 0)
                    {
                        return false;
                    }

                    if (result != LzmaOk)
                    {
                        throw result == LzmaMemError
                            ? new OutOfMemoryException("liblzma ran out of memory while decoding.")
                            : new InvalidDataException($"LZMA stream is damaged: the decoder stopped after {sink.Written} bytes (liblzma code {result}).");
                    }
                }
            }
        }
        finally
        {
            s_End(&state);
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>The library's stream record (all zero is its documented initial state).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStreamState
    {
        public byte* NextIn;
        public nuint AvailIn;
        public ulong TotalIn;
        public byte* NextOut;
        public nuint AvailOut;
        public ulong TotalOut;
        public nint Allocator;
        public nint Internal;
        public nint ReservedPointer1;
        public nint ReservedPointer2;
        public nint ReservedPointer3;
        public nint ReservedPointer4;
        public ulong ReservedInteger1;
        public ulong ReservedInteger2;
        public nuint ReservedInteger3;
        public nuint ReservedInteger4;
        public int ReservedEnum1;
        public int ReservedEnum2;
    }
}
