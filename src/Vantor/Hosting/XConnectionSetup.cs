using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Hosting;

/// <summary>
/// The first exchange of the X protocol on a connected socket: the client's setup request (byte order, protocol
/// version 11.0, an optional authorisation) and the server's answer. A server that refuses (no or a wrong cookie)
/// answers with a reason text; the native window layer crashes on such a refusal, so the display check makes the
/// exchange itself and reports the reason instead.
/// </summary>
internal static class XConnectionSetup
{
    private const byte Failed = 0;
    private const byte Success = 1;
    private const byte Authenticate = 2;

    /// <summary>The setup request in little-endian byte order, with a cookie when one is given.</summary>
    public static byte[] Request(byte[]? cookie)
    {
        byte[] name = cookie == null ? [] : Encoding.ASCII.GetBytes(XAuthority.CookieName);
        byte[] data = cookie ?? [];
        byte[] request = new byte[12 + Padded(name.Length) + Padded(data.Length)];
        request[0] = (byte)'l';
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(2), 11);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(4), 0);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(6), (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(request.AsSpan(8), (ushort)data.Length);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Padded(name.Length));
        return request;
    }

    /// <summary>
    /// Reads the server's answer: null when it accepted the client, else its reason (or a description of an
    /// answer that is no X answer).
    /// </summary>
    public static string? ReadAnswer(Socket socket)
    {
        byte[] head = new byte[8];
        if (!ReadFully(socket, head))
        {
            return "it closed the connection without an answer";
        }

        if (head[0] == Success)
        {
            return null;
        }

        if (head[0] is not (Failed or Authenticate))
        {
            return "it does not speak the X protocol";
        }

        int reasonLength = head[0] == Failed ? head[1] : int.MaxValue;
        int extra = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(6)) * 4;
        byte[] reason = new byte[extra];
        if (!ReadFully(socket, reason))
        {
            return "it refused the connection";
        }

        string text = Encoding.ASCII.GetString(reason, 0, Math.Min(reasonLength, reason.Length)).TrimEnd('\0', '\n', '\r', ' ');
        return text.Length == 0 ? "it refused the connection" : text;
    }

    private static int Padded(int length) => (length + 3) & ~3;

    private static bool ReadFully(Socket socket, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int count = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (count == 0)
            {
                return false;
            }

            read += count;
        }

        return true;
    }
}
