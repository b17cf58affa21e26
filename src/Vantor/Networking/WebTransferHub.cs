using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Vantor.Networking;

/// <summary>
/// Process-wide state of the web requests: the shared HTTP client, the requests that have events waiting for
/// delivery, the signal that wakes blocking waits, and the timer that ends timed-out transfers.
/// </summary>
internal static class WebTransferHub
{
    private static readonly ConcurrentQueue<WebRequest> Ready = new();
    private static readonly ConcurrentDictionary<WebRequest, byte> Timed = new();
    private static readonly SemaphoreSlim Activity = new(0, int.MaxValue);
    private static readonly Timer TimeoutTimer = new(static _ => CheckTimeouts(), null, Timeout.Infinite, Timeout.Infinite);
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private static int _timerArmed;

    /// <summary>The main thread's hand-over time per frame: half a millisecond.</summary>
    private static readonly long DeliveryBudgetTicks = Stopwatch.Frequency / 2000;

    /// <summary>How often running transfers are checked against their time-outs (real time).</summary>
    private const int TimeoutCheckMilliseconds = 20;

    public static HttpClient Client => SharedClient.Value;

    /// <summary>The real-time clock of requests that were given none.</summary>
    public static IClock DefaultClock { get; } = new SystemClock();

    /// <summary>Notes that <paramref name="request"/> has events queued; each request is queued once until delivered.</summary>
    public static void Schedule(WebRequest request)
    {
        Ready.Enqueue(request);
        Wake();
    }

    /// <summary>Wakes a thread that waits for activity, without queueing anything for delivery.</summary>
    public static void Wake()
    {
        if (Activity.CurrentCount < 64)
        {
            Activity.Release();
        }
    }

    /// <summary>
    /// Delivers the events of the requests that had some when the call began, for at most
    /// <see cref="DeliveryBudgetTicks"/> of real time after the first one; the others stay queued for the next call.
    /// </summary>
    public static void DeliverReady()
    {
        // Bounded by the count at the start, so a transfer that keeps posting cannot hold the frame, and by time,
        // so that many busy transfers spread their hand-overs over frames instead of lengthening one.
        int count = Ready.Count;
        long deadline = Stopwatch.GetTimestamp() + DeliveryBudgetTicks;
        for (int i = 0; i < count && Ready.TryDequeue(out var request); i++)
        {
            request.DeliverScheduled();
            if (Stopwatch.GetTimestamp() >= deadline)
            {
                break;
            }
        }
    }

    /// <summary>Blocks until some transfer posts an event or the time passes; true when woken by an event.</summary>
    public static bool WaitForActivity(TimeSpan timeout) => Activity.Wait(timeout);

    public static void Watch(WebRequest request)
    {
        Timed[request] = 0;
        // Armed once, not on every watch: re-arming would push the first check back while requests keep coming.
        if (Interlocked.Exchange(ref _timerArmed, 1) == 0)
        {
            TimeoutTimer.Change(TimeoutCheckMilliseconds, TimeoutCheckMilliseconds);
        }
    }

    public static void Unwatch(WebRequest request) => Timed.TryRemove(request, out _);

    private static void CheckTimeouts()
    {
        if (Timed.IsEmpty)
        {
            TimeoutTimer.Change(Timeout.Infinite, Timeout.Infinite);
            Volatile.Write(ref _timerArmed, 0);
            // A request watched while the timer was being stopped must not be left unchecked.
            if (Timed.IsEmpty || Interlocked.Exchange(ref _timerArmed, 1) != 0)
            {
                return;
            }

            TimeoutTimer.Change(TimeoutCheckMilliseconds, TimeoutCheckMilliseconds);
        }
        foreach (var request in Timed.Keys)
        {
            request.CheckTimeout();
        }
    }

    private static HttpClient CreateClient()
    {
        // Certificate validation is the platform's own; it is never overridden.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
