/*
 * Measures in a background task that Start launches, while the caller polls IsDone and Time.
 * RunAsync tries IcmpAsync first and goes on to TcpAsync only when ICMP cannot be used here, not
 * when the target stays silent. The two threads share m_Time and m_IsDone: the result is written
 * first and the flag last, and Time checks the flag before the result, so a finished ping never
 * shows a half-made answer. Dispose cancels the token that the TCP path watches.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Vantor;

/// <summary>
/// A round-trip measurement off the main thread. It sends an ICMP echo; where the process may not send ICMP
/// (no privilege, no echo facility) it times a TCP connection attempt to the target instead (port 443, then 80),
/// where a refusal is as good an answer as an acceptance, and says so once in the engine log.
/// </summary>
public sealed class SystemPing : IPingOperation
{
    public const int DefaultTimeoutMilliseconds = 2000;

    private static readonly int[] FallbackPorts = [443, 80];
    /// <summary>
    /// Shared by all pings of the process; an int because Interlocked.Exchange swaps it in
    /// ReportFallbackOnce.
    /// </summary>
    private static int s_FallbackReported;

    private readonly CancellationTokenSource m_Cancel = new();
    /// <summary>
    /// Volatile, so that a thread which sees true also sees the m_Time written before it.
    /// </summary>
    private volatile bool m_IsDone;
    private int m_Time = -1;

    private SystemPing(string address)
    {
        Address = address;
    }

    public string Address { get; }

    public bool IsDone => m_IsDone;

    public int Time => m_IsDone ? Volatile.Read(ref m_Time) : -1;

    /// <summary>
    /// Returns at once. The timeout covers the ICMP attempt and then each TCP port anew, so with
    /// the default of 2000 the two ports alone can take 4000 ms.
    /// </summary>
    public static SystemPing Start(string address, int timeoutMilliseconds = DefaultTimeoutMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(address);
        var ping = new SystemPing(address);
        _ = Task.Run(() => ping.RunAsync(timeoutMilliseconds));
        return ping;
    }

    public void Dispose() => m_Cancel.Cancel();

    private async Task RunAsync(int timeoutMilliseconds)
    {
        try
        {
            int time = await IcmpAsync(timeoutMilliseconds).ConfigureAwait(false);
            // Tells "cannot send" apart from -1, "no answer", which is final and must not start
            // the TCP attempts.
            if (time == IcmpUnavailable)
            {
                ReportFallbackOnce();
                time = await TcpAsync(timeoutMilliseconds).ConfigureAwait(false);
            }

            Volatile.Write(ref m_Time, time);
        }
        catch (Exception exception) when (exception is SocketException or OperationCanceledException or ArgumentException)
        {
            // A cancelled ping, a failed name lookup and a malformed address all look like a
            // target that did not answer.
            Volatile.Write(ref m_Time, -1);
        }
        finally
        {
            // In the finally block so that a caller polling IsDone is released even by an
            // exception not caught above.
            m_IsDone = true;
        }
    }

    /// <summary>
    /// Lies outside every value IcmpAsync can otherwise return: -1 or a time of zero or more.
    /// </summary>
    private const int IcmpUnavailable = int.MinValue;

    private async Task<int> IcmpAsync(int timeoutMilliseconds)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(Address, timeoutMilliseconds).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : -1;
        }
        catch (PingException exception) when (exception.InnerException is not SocketException { SocketErrorCode: SocketError.HostNotFound })
        {
            // Any ping failure other than an unknown host is taken to mean that ICMP does not work
            // here.
            return IcmpUnavailable;
        }
        catch (PingException)
        {
            // The host name does not exist, so a TCP attempt would fail on the same lookup.
            return -1;
        }
        catch (Exception exception) when (exception is PlatformNotSupportedException or UnauthorizedAccessException)
        {
            return IcmpUnavailable;
        }
    }

    private async Task<int> TcpAsync(int timeoutMilliseconds)
    {
        // A literal IP address skips the name lookup. For a name, only the first address found is
        // tried.
        var addresses = IPAddress.TryParse(Address, out var parsed)
            ? [parsed]
            : await Dns.GetHostAddressesAsync(Address, m_Cancel.Token).ConfigureAwait(false);
        if (addresses.Length == 0)
        {
            return -1;
        }

        foreach (int port in FallbackPorts)
        {
            // Made anew for each port, so the second gets its full time. It fires on the timeout
            // or on Dispose; the filter on the last catch tells them apart, moving to the next
            // port after a timeout and letting a cancellation end the run.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Cancel.Token);
            timeout.CancelAfter(timeoutMilliseconds);
            using var socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            long start = Stopwatch.GetTimestamp();
            try
            {
                await socket.ConnectAsync(new IPEndPoint(addresses[0], port), timeout.Token).ConfigureAwait(false);
                return Elapsed(start);
            }
            catch (SocketException exception) when (exception.SocketErrorCode == SocketError.ConnectionRefused)
            {
                // The target answered with a refusal: that is a complete round trip.
                return Elapsed(start);
            }
            catch (SocketException)
            {
                // Unreachable or filtered on this port: try the next one.
            }
            catch (OperationCanceledException) when (!m_Cancel.IsCancellationRequested)
            {
                // Timed out on this port.
            }
        }

        return -1;
    }

    /// <summary>
    /// Drops the fraction: 12.9 ms is reported as 12.
    /// </summary>
    private static int Elapsed(long start) => (int)Math.Min(Stopwatch.GetElapsedTime(start).TotalMilliseconds, int.MaxValue);

    private static void ReportFallbackOnce()
    {
        // Exchange returns the previous value, so of several pings falling back at once only one
        // sees 0 and logs.
        if (Interlocked.Exchange(ref s_FallbackReported, 1) == 0)
        {
            EngineLog.LogWarning("Ping: this process may not send ICMP echoes; round trips are timed with TCP connection attempts instead.");
        }
    }
}
