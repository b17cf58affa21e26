/*
 * Runs web requests under a FrameDriver to check when their results reach program code. Transfers
 * go on in the background and queue what they receive; a frame step, or reading IsDone, hands the
 * queue over. One test lets a routine yield on the operation, one counts chunks per frame, and one
 * posts transfer events by hand to check the wake-up signal that waiting threads share.
 */
using System.Collections;
using Orvane.Testing;
using Vantor.Networking;

namespace Vantor.Tests.Networking;

/// <summary>Web requests inside the frame loop: delivery at the start of a frame, and the operation as a routine wait.</summary>
public sealed class WebRequestFrameTests : IDisposable
{
    private readonly ServedFolder _folder = new();
    private readonly FrameDriver _driver = FrameDriver.Start();

    public void Dispose()
    {
        _driver.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void RoutineWaitingOnTheOperationResumesWithTheWholeBody()
    {
        byte[] content = ServedFolder.Content(200_000);
        string url = _folder.AddFile("x.bin", content);
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartRoutine(host.Fetch(url));

        Assert.True(_driver.RunUntilTransfers(() => host.Body != null));
        Assert.Equal(content, host.Body);
        Assert.True(host.WasDoneWhenResumed);
    }

    [Fact]
    public void ChunksReachTheHandlerOnlyDuringFrames()
    {
        byte[] content = ServedFolder.Content(500_000);
        string url = _folder.AddFile("x.bin", content);
        var handler = new CountingHandler();
        using var request = new WebRequest(url, handler);
        request.Send();

        // Without frames (and without anyone asking IsDone) nothing is handed over, however long the transfer runs.
        while (request.PendingBytes < content.Length)
        {
            WebRequest.WaitForTransferActivity(TimeSpan.FromMilliseconds(5));
        }

        Assert.Equal(0, handler.Bytes);

        _driver.Step();
        Assert.Equal(content.Length, handler.Bytes);
        // The frame number is the same for all chunks, so one step handed over the full 500,000
        // bytes.
        Assert.Single(handler.Frames.Distinct());
    }

    [Fact]
    public void AThreadWaitingOnARequestIsWokenByEachEventNotOnlyByTheFirst()
    {
        using var request = new WebRequest("file:///nowhere", new DownloadHandlerBuffer());
        // A zero time-out does not block: it returns true while a signal is left and false once
        // there is none.
        while (WebRequest.WaitForTransferActivity(TimeSpan.Zero))
        {
            // Wake-ups left over from other requests.
        }

        // The request is never sent; posting events directly fixes their order and avoids
        // depending on network timing.
        request.Post(TransferEvent.Response(200, 1, new Dictionary<string, string>()));
        Assert.True(WebRequest.WaitForTransferActivity(TimeSpan.Zero));
        Assert.False(request.IsDone);

        // The request stays queued for the frame's delivery, yet the end must wake the waiter too.
        request.Post(TransferEvent.End(WebRequestResult.Success, null));
        Assert.True(WebRequest.WaitForTransferActivity(TimeSpan.Zero));
        // Reading IsDone delivers the queued end, so no frame is needed.
        Assert.True(request.IsDone);
    }

    private sealed class CountingHandler : DownloadHandlerScript
    {
        public int Bytes { get; private set; }
        public List<int> Frames { get; } = new();

        protected internal override bool ReceiveData(byte[] data, int dataLength)
        {
            Bytes += dataLength;
            Frames.Add(Time.FrameCount);
            return true;
        }
    }

    public sealed class Host : Behaviour
    {
        public byte[]? Body { get; private set; }
        public bool WasDoneWhenResumed { get; private set; }

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            yield return request.Send();
            WasDoneWhenResumed = request.IsDone;
            // Set last, because the test waits for Body and then expects WasDoneWhenResumed to
            // hold. It is read before the using declaration disposes the request.
            Body = request.DownloadHandler!.Data;
        }
    }
}
