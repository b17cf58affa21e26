using System.Runtime.InteropServices;
using System.Text;
using Silk.NET.OpenGL;

namespace Vantor.Rendering;

/// <summary>
/// Opens the OpenGL functions of the window's current context for direct calls (the window library's loader
/// exposes only GL 3.3 and none of compute, float and packed formats or several colour targets). Functions come
/// from the platform's GL loader: GLX's on X11, else EGL's.
/// </summary>
internal static unsafe class GlLoader
{
    private static nint s_library;
    private static delegate* unmanaged<byte*, nint> s_getProcAddress;

    public static GL Load()
    {
        if (s_getProcAddress == null)
        {
            Open();
        }

        return GL.GetApi(ProcAddress);
    }

    private static void Open()
    {
        (string Library, string Function)[] loaders =
        [
            ("libGL.so.1", "glXGetProcAddressARB"),
            ("libGL.so.1", "glXGetProcAddress"),
            ("libEGL.so.1", "eglGetProcAddress"),
        ];
        foreach (var (library, function) in loaders)
        {
            if (!NativeLibrary.TryLoad(library, out nint handle))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(handle, function, out nint address))
            {
                s_library = handle;
                s_getProcAddress = (delegate* unmanaged<byte*, nint>)address;
                return;
            }
        }

        throw new InvalidOperationException("no OpenGL loader found (libGL.so.1 with GLX or libEGL.so.1)");
    }

    private static nint ProcAddress(string name)
    {
        int length = Encoding.ASCII.GetByteCount(name);
        byte* bytes = stackalloc byte[length + 1];
        Encoding.ASCII.GetBytes(name, new Span<byte>(bytes, length));
        bytes[length] = 0;
        nint address = s_getProcAddress(bytes);

        // Core entry points may only be exported by the library itself.
        if (address == 0 && s_library != 0 && NativeLibrary.TryGetExport(s_library, name, out nint exported))
        {
            address = exported;
        }

        return address;
    }
}
