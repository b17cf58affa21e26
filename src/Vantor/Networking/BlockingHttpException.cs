namespace Vantor.Networking;

/// <summary>The server answered a <see cref="BlockingHttpClient"/> request with a status that is not 2xx.</summary>
public sealed class BlockingHttpException : IOException
{
    public BlockingHttpException(int statusCode, string? reasonPhrase)
        : base("The remote server returned an error: (" + statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)
               + ") " + reasonPhrase + ".")
    {
        StatusCode = statusCode;
    }

    public int StatusCode { get; }
}
