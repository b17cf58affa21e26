namespace Vantor.Networking;

/// <summary>The running <see cref="WebRequest"/> as an operation a routine can wait on; done when the request is.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        WebRequest = request;
    }

    public WebRequest WebRequest { get; }

    internal void MarkComplete() => Complete();

    internal void ReportProgress(float progress) => Progress = progress;
}
