using System.Globalization;

namespace Orvane.Testing;

/// <summary>One byte range of a Range header: "bytes=a-", "bytes=a-b" or the suffix form "bytes=-n".</summary>
internal readonly record struct ByteRange(long? First, long? Last)
{
    /// <summary>Parses a single range; false for other units, lists of ranges and malformed text (the header is then ignored).</summary>
    public static bool TryParse(string header, out ByteRange range)
    {
        range = default;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        string spec = header[6..].Trim();
        if (spec.Contains(','))
        {
            return false;
        }

        int dash = spec.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }

        string first = spec[..dash].Trim();
        string last = spec[(dash + 1)..].Trim();
        long? a = null, b = null;
        if (first.Length > 0)
        {
            if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            {
                return false;
            }

            a = value;
        }
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long value))
            {
                return false;
            }

            b = value;
        }
        if (a == null && b == null)
        {
            return false;
        }

        if (a != null && b != null && b < a)
        {
            return false;
        }

        range = new ByteRange(a, b);
        return true;
    }

    /// <summary>The served part of a body of <paramref name="length"/> bytes; false when the range is unsatisfiable (416).</summary>
    public bool Resolve(long length, out long start, out long count)
    {
        if (First is { } a)
        {
            start = a;
            long end = Last is { } b ? Math.Min(b, length - 1) : length - 1;
            count = end - start + 1;
            return a < length;
        }
        long suffix = Math.Min(Last!.Value, length);
        start = length - suffix;
        count = suffix;
        return suffix > 0;
    }
}
