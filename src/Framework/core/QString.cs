using System.Globalization;
using System.Text;

/// <summary>
/// Text building through two builders reused for the life of the process, so that frequent formatting
/// allocates only the resulting text. Main thread only.
/// </summary>
public static class QString
{
    private static readonly StringBuilder stringBuilder = new();
    private static readonly StringBuilder shareStringBuilder = new();

    public static string Format(string format, params object?[] args)
    {
        stringBuilder.Clear();
        stringBuilder.AppendFormat(CultureInfo.InvariantCulture, format, args);
        return stringBuilder.ToString();
    }

    public static string Concat(string? a, string? b)
    {
        stringBuilder.Clear();
        stringBuilder.Append(a).Append(b);
        return stringBuilder.ToString();
    }

    public static string Concat(string? a, string? b, string? c)
    {
        stringBuilder.Clear();
        stringBuilder.Append(a).Append(b).Append(c);
        return stringBuilder.ToString();
    }

    /// <summary>
    /// Returns the shared builder, emptied. The caller fills and reads it before the next call;
    /// it is independent of the builder behind <see cref="Format"/> and <see cref="Concat(string?, string?)"/>.
    /// </summary>
    public static StringBuilder GetShareStringBuilder()
    {
        shareStringBuilder.Clear();
        return shareStringBuilder;
    }
}
