using System.Globalization;

namespace Vantor.Networking;

/// <summary>
/// A blocking HTTP GET for worker threads: range requests, a time-out for the response to begin and a time-out
/// for each read. Uses the same client (and the platform's certificate validation) as <see cref="WebRequest"/>.
/// </summary>
public static class BlockingHttpClient
{
    /// <summary>
    /// Sends a GET and waits for the response head. With <paramref name="rangeStart"/> above 0 it asks for the bytes
    /// from there to the end. Throws <see cref="UriFormatException"/> for a URL that is not absolute http(s),
    /// <see cref="TimeoutException"/> when no response began in time, <see cref="BlockingHttpException"/> for a status
    /// that is not 2xx and <see cref="HttpRequestException"/> when the host cannot be reached.
    /// </summary>
    public static BlockingHttpResponse Get(string url, long rangeStart, TimeSpan timeout, TimeSpan readTimeout)
    {
        var uri = ParseHttpUrl(url);
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        if (rangeStart > 0)
        {
            message.Headers.TryAddWithoutValidation("Range", "bytes=" + rangeStart.ToString(CultureInfo.InvariantCulture) + "-");
        }

        using var cancel = new CancellationTokenSource(timeout);
        HttpResponseMessage response;
        try
        {
            response = WebTransferHub.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            throw new TimeoutException("The request timed out after "
                                       + timeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms: " + url);
        }
        int status = (int)response.StatusCode;
        if (status is < 200 or >= 300)
        {
            response.Dispose();
            throw new BlockingHttpException(status, response.ReasonPhrase);
        }
        return new BlockingHttpResponse(response, response.Content.ReadAsStream(), readTimeout);
    }

    /// <summary>How long a background download may go without receiving anything before it fails.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="destinationPath"/> in the background. The body goes into a
    /// temporary file beside the target that replaces it only when complete; on failure the target stays as it was.
    /// The URL is checked at once (an invalid one throws here); the returned task faults with the failure, with
    /// <see cref="TimeoutException"/> when the response head or the next part of the body does not arrive within
    /// <paramref name="idleTimeout"/> (default <see cref="DefaultIdleTimeout"/>), so a stalled server cannot hold the
    /// connection and the temporary file forever.
    /// </summary>
    public static Task DownloadFileAsync(string url, string destinationPath, TimeSpan? idleTimeout = null,
        CancellationToken cancellationToken = default)
    {
        var uri = ParseHttpUrl(url);
        var sink = new DownloadHandlerFile(destinationPath);
        var idle = idleTimeout ?? DefaultIdleTimeout;
        return Task.Run(async () =>
        {
            using var stalled = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            stalled.CancelAfter(idle);
            try
            {
                await CopyToFileAsync(uri, sink, stalled, idle).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stalled.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
            {
                throw new TimeoutException("Nothing arrived for " + idle.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)
                                           + " ms: " + url);
            }
        }, cancellationToken);
    }

    /// <summary>The body of a background download into its file; each read that brings data re-arms the idle limit.</summary>
    private static async Task CopyToFileAsync(Uri uri, ITransferSink file, CancellationTokenSource stalled, TimeSpan idle)
    {
        var token = stalled.Token;
        using var response = await WebTransferHub.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        int status = (int)response.StatusCode;
        if (status is < 200 or >= 300)
        {
            throw new BlockingHttpException(status, response.ReasonPhrase);
        }

        file.Begin();
        bool kept = false;
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            byte[] buffer = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                stalled.CancelAfter(idle);
                file.Write(buffer.AsSpan(0, read));
            }
            file.Finish(success: true);
            kept = true;
        }
        finally
        {
            if (!kept)
            {
                file.Finish(success: false);
            }
        }
    }

    private static Uri ParseHttpUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new UriFormatException("Not an http(s) URL: " + url);
        }

        return uri;
    }
}
