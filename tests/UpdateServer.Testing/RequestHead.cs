/*
 * Turns the text of an HTTP/1.x request head into the values a test server answers by. Parse is
 * the way to an instance, since the constructor is private: it checks the request line, reduces
 * the target to a decoded path, then scans the header lines for Range and Connection. A malformed
 * request line or target gives null, while a header line without a name is skipped.
 */
namespace Orvane.Testing;

/// <summary>The parts of an HTTP request head that <see cref="ContentServer"/> acts on.</summary>
internal sealed class RequestHead
{
    private RequestHead(string method, string path, string? range, bool keepAlive)
    {
        Method = method;
        Path = path;
        Range = range;
        KeepAlive = keepAlive;
    }

    public string Method { get; }

    /// <summary>The percent-decoded path without its query, beginning with '/'.</summary>
    public string Path { get; }

    public string? Range { get; }

    public bool KeepAlive { get; }

    /// <summary>Parses the head (request line and header lines, without the blank line); null when malformed.</summary>
    public static RequestHead? Parse(string head)
    {
        string[] lines = head.Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3 || !requestLine[2].StartsWith("HTTP/1.", StringComparison.Ordinal))
        {
            return null;
        }

        string target = requestLine[1];
        // The cut comes before decoding, so an escaped question mark stays in the path:
        // "/a%3Fb?x=1" gives "/a?b".
        int query = target.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            target = target[..query];
        }

        // An absolute target is reduced to its path. The scheme test matters on Unix, where a
        // plain "/a" also parses as an absolute URI, with the file scheme.
        if (Uri.TryCreate(target, UriKind.Absolute, out var absolute) && absolute.Scheme.StartsWith("http", StringComparison.Ordinal))
        {
            target = absolute.AbsolutePath;
        }

        if (!target.StartsWith('/'))
        {
            return null;
        }

        string path;
        try
        {
            path = Uri.UnescapeDataString(target);
        }
        catch (UriFormatException)
        {
            return null;
        }

        string? range = null;
        bool keepAlive = requestLine[2] == "HTTP/1.1";
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon <= 0)
            {
                continue;
            }

            string name = lines[i][..colon].Trim();
            string value = lines[i][(colon + 1)..].Trim();
            if (name.Equals("Range", StringComparison.OrdinalIgnoreCase))
            {
                range = value;
            }
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                // "keep-alive" sets the flag, "close" clears it and another value leaves it alone,
                // so without a deciding header HTTP/1.1 stays open and HTTP/1.0 closes.
                keepAlive = value.Equals("keep-alive", StringComparison.OrdinalIgnoreCase)
                    || (keepAlive && !value.Equals("close", StringComparison.OrdinalIgnoreCase));
            }
        }
        return new RequestHead(requestLine[0], path, range, keepAlive);
    }
}
