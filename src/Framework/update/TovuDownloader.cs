using System.Collections.Concurrent;
using System.Diagnostics;
using Vantor;
using Vantor.Networking;
using static DownloaderDef;

/// <summary>
/// Fetches many files over HTTP at once: downloads are queued, started up to <see cref="MAX_CHANNEL_COUNT_LIMIT"/> at a
/// time, streamed into a file or into memory, optionally checked against an MD5 digest, and reported through four
/// callbacks. A pump advances the downloads once a frame while there is work. A stall watchdog samples the total speed
/// on the real-time clock at every pass and restarts every running download when the speed stays below a floor.
/// Everything runs on the main thread except the chunk writes, the digests and the moves into place; their results
/// come back to the pump.
/// All times are real time, so a zero time scale stops neither the downloads nor the watchdog.
/// </summary>
public class TovuDownloader
{
    /// <summary>Queued downloads, serial id to handler.</summary>
    public Dictionary<int, TovuDownloadHandlerScript> m_Dict_ReadyDownload_Requests = new();

    /// <summary>Running downloads, serial id to request (the handler is the request's download handler).</summary>
    public Dictionary<int, WebRequest> m_Dict_Downloading_Requests = new();

    /// <summary>Bytes written since the last speed sample.</summary>
    public float m_LastSumBytes;

    /// <summary>When the speed was last seen at or above the floor (or with nothing running), in real seconds.</summary>
    public float m_LastTaskHysteresisCheckTime;

    private readonly IClock _clock;
    private readonly ConcurrentQueue<ChunkWrite> _writes = new();
    private readonly ConcurrentQueue<HashCheckResult> _finished = new();
    private readonly Action _pumpPass;
    private int[] _passIds = new int[128];
    private bool m_isUpdating;
    private ulong m_sum_download_bytes;
    private float m_lastCalculationSpeedTime;
    private float m_lastCalculationSpeed;
    private bool m_NeedRestartAll;
    private readonly Dictionary<int, HashCheckResult> _finishing = new();
    private int _finishesInFlight;
    private Engine? _pumpEngine;

    /// <summary>
    /// The main thread's time for one pump pass's reports and starts: one millisecond (each step still does at least
    /// one item). What is left waits for the next pass, so a burst of finished or queued downloads is spread over a
    /// few frames instead of lengthening one.
    /// </summary>
    private static readonly long PassBudgetTicks = Stopwatch.Frequency / 1000;
    private int _pumpStartFrame;

    public TovuDownloader()
        : this(null)
    {
    }

    /// <summary>A downloader whose speed sampler, watchdog and request time-outs read <paramref name="realClock"/>
    /// (seconds of real time); null uses the engine's real time since start-up.</summary>
    public TovuDownloader(IClock? realClock)
    {
        _clock = realClock ?? EngineRealtimeClock.Instance;
        _pumpPass = PumpPass;
        float now = Now;
        m_lastCalculationSpeedTime = now;
        m_LastTaskHysteresisCheckTime = now;
    }

    public event OnDownloadStartDelegate? OnDownloadStart;
    public event OnDownloadUpdateDelegate? OnDownloadUpdate;
    public event OnDownloadSuccessDelegate? OnDownloadSuccess;
    public event OnDownloadFailureDelegate? OnDownloadFailure;

    private float Now => (float)_clock.Now;

    // ---- queueing ----

    /// <summary>Queues a download into a file; returns its serial id, or -1 when queueing failed (then reported).</summary>
    public int AddDownload(string fullSavePath, string fullUrl, string? hashCode, bool checkHashCode) =>
        Enqueue(new TovuDownloadHandlerScript(this, fullSavePath, fullUrl, hashCode, checkHashCode));

    /// <summary>Queues a download into memory with <paramref name="buffSize"/> bytes of initial capacity.</summary>
    public int AddDownload(int buffSize, string fullUrl, string? hashCode, bool checkHashCode) =>
        Enqueue(new TovuDownloadHandlerScript(this, buffSize, fullUrl, hashCode, checkHashCode));

    private int Enqueue(TovuDownloadHandlerScript handler)
    {
        try
        {
            m_Dict_ReadyDownload_Requests.Add(handler.m_DownloadSerialId, handler);
            if (!m_isUpdating)
            {
                StartPump();
            }

            return handler.m_DownloadSerialId;
        }
        catch (Exception e)
        {
            var args = FailureArgs(handler, e.ToString());
            Release(handler, null);
            m_Dict_ReadyDownload_Requests.Remove(handler.m_DownloadSerialId);
            ReportFailure(args);
            return -1;
        }
    }

    // ---- removal and restart ----

    /// <summary>Drops a queued or running download without a callback; false when it was neither (or removal failed).</summary>
    public bool RemoveDownload(int serialId)
    {
        try
        {
            if (m_Dict_ReadyDownload_Requests.Remove(serialId, out var queued))
            {
                queued.Close();
                return true;
            }
            if (m_Dict_Downloading_Requests.Remove(serialId, out var request))
            {
                Release((TovuDownloadHandlerScript?)request.DownloadHandler, request);
                return true;
            }
            // Complete and being finished off the main thread: its report is dropped when it comes back, and its
            // file no longer replaces the target unless that has already happened.
            if (_finishing.Remove(serialId, out var finishing))
            {
                finishing.m_Handler?.CancelCommit();
                return true;
            }

            return false;
        }
        catch (Exception e)
        {
            EngineLog.LogError(e.Message);
            return false;
        }
    }

    /// <summary>Removes every running (and finishing), then every queued download; returns how many ids it removed.</summary>
    public int RemoveAllDownloads()
    {
        int removed = 0;
        foreach (int id in Snapshot(_finishing.Keys))
        {
            if (RemoveDownload(id))
            {
                removed++;
            }
        }
        foreach (int id in Snapshot(m_Dict_Downloading_Requests.Keys))
        {
            if (RemoveDownload(id))
            {
                removed++;
            }
        }
        foreach (int id in Snapshot(m_Dict_ReadyDownload_Requests.Keys))
        {
            if (RemoveDownload(id))
            {
                removed++;
            }
        }
        return removed;
    }

    /// <summary><see cref="RemoveAllDownloads"/>, then the successful-byte total becomes 0.</summary>
    public void Reset()
    {
        RemoveAllDownloads();
        m_sum_download_bytes = 0;
    }

    /// <summary>Removes every running download and queues it again under a new id (a memory download with its stream's
    /// current length as capacity). Returns the size of the running table afterwards (0).</summary>
    public int RestartAllDownloads()
    {
        foreach (int id in Snapshot(m_Dict_Downloading_Requests.Keys))
        {
            if (!m_Dict_Downloading_Requests.TryGetValue(id, out var request)
                || request.DownloadHandler is not TovuDownloadHandlerScript handler)
            {
                continue;
            }

            int capacity = handler.isDownloadMemory && handler.m_DownloadStream is { CanSeek: true } held ? (int)held.Length : 0;
            RemoveDownload(id);
            if (handler.isDownloadFile)
            {
                AddDownload(handler.m_FullSavePath, handler.m_FullUrl, handler.m_HashCode, handler.m_CheckHashCode);
            }
            else
            {
                AddDownload(capacity, handler.m_FullUrl, handler.m_HashCode, handler.m_CheckHashCode);
            }
        }
        m_Dict_Downloading_Requests.Clear();
        return m_Dict_Downloading_Requests.Count;
    }

    // ---- queries ----

    /// <summary>The sampled speed in bytes per second; also runs the stall watchdog.</summary>
    public float GetCurrentDownloadSpeed()
    {
        float now = Now;
        float elapsed = now - m_lastCalculationSpeedTime;
        if (elapsed > STATISTICS_DOWNLOAD_SPEED_INTERVAL)
        {
            m_lastCalculationSpeed = m_LastSumBytes / elapsed;
            m_lastCalculationSpeedTime = now;
            m_LastSumBytes = 0;
        }
        if (m_Dict_Downloading_Requests.Count > 0 && m_lastCalculationSpeed < TASK_HYSTERESIS_CHECK_BYTES)
        {
            if (now - m_LastTaskHysteresisCheckTime <= TASK_HYSTERESIS_CHECK_INTERVAL)
            {
                return m_lastCalculationSpeed;
            }

            EngineLog.LogWarning("网络迟滞,正在重试0");
            if (m_isUpdating)
            {
                EngineLog.LogWarning("网络迟滞,正在重试2");
                m_NeedRestartAll = true;
            }
            else
            {
                EngineLog.LogWarning("网络迟滞,正在重试1");
                RestartAllDownloads();
            }
        }
        m_LastTaskHysteresisCheckTime = now;
        return m_lastCalculationSpeed;
    }

    public int GetCurrentDownloadingTaskCount() => m_Dict_Downloading_Requests.Count;

    public int GetCurrentWaitingTaskCount() => m_Dict_ReadyDownload_Requests.Count;

    /// <summary>Bytes of downloads reported as successful since construction or the last <see cref="Reset"/>.</summary>
    public ulong GetCurrentSumDownloadLength() => m_sum_download_bytes;

    /// <summary>Reports an update for a running download when an update callback is bound.</summary>
    public void ManualNoticeDownloadUpdate(TovuDownloadHandlerScript handler)
    {
        if (OnDownloadUpdate == null || !m_Dict_Downloading_Requests.TryGetValue(handler.m_DownloadSerialId, out var request))
        {
            return;
        }

        var args = Args(handler);
        args.m_DownloadBytes = request.DownloadedBytes;
        Raise(OnDownloadUpdate, args);
    }

    /// <summary>Fails a running download with <paramref name="errMeg"/>: removes it, then reports the failure.</summary>
    public void ManualNoticeDownloadFailure(TovuDownloadHandlerScript handler, string errMeg)
    {
        if (!m_Dict_Downloading_Requests.ContainsKey(handler.m_DownloadSerialId))
        {
            return;
        }

        var args = FailureArgs(handler, errMeg);
        RemoveDownload(handler.m_DownloadSerialId);
        ReportFailure(args);
    }

    // ---- results from other threads ----

    /// <summary>A chunk write finished (any thread); the pump reports it on the main thread.</summary>
    internal void PostWrite(TovuDownloadHandlerScript handler, int length, Exception? error) =>
        _writes.Enqueue(new ChunkWrite(handler, length, error));

    private readonly record struct ChunkWrite(TovuDownloadHandlerScript Handler, int Length, Exception? Error);

    // ---- the pump ----

    private void StartPump()
    {
        m_isUpdating = true;
        EngineLog.LogWarning("进入Update");
        // A fresh sampling window: an idle pause before this pump must not count as a stall.
        float now = Now;
        m_lastCalculationSpeedTime = now;
        m_LastSumBytes = 0;
        m_LastTaskHysteresisCheckTime = now;
        _pumpEngine = Engine.Current;
        _pumpStartFrame = Time.FrameCount;
        _pumpEngine.FrameEnded += _pumpPass;
    }

    /// <summary>One pass a frame, from the end of the frame after the pump started.</summary>
    private void PumpPass()
    {
        if (Time.FrameCount == _pumpStartFrame)
        {
            return;
        }

        long deadline = Stopwatch.GetTimestamp() + PassBudgetTicks;
        ReportWrites(deadline);
        ReportFinished(deadline);
        GetCurrentDownloadSpeed();
        if (m_Dict_Downloading_Requests.Count == 0 && m_Dict_ReadyDownload_Requests.Count == 0)
        {
            // Finishes and writes still in flight keep the pump alive so their results get reported.
            if (_finishesInFlight == 0 && _writes.IsEmpty)
            {
                LeavePump();
            }

            return;
        }
        if (m_NeedRestartAll)
        {
            EngineLog.LogWarning("网络迟滞,正在重试3");
            LeavePump();
            return;
        }
        if (!FinishDoneRequests())
        {
            LeavePump();
            return;
        }
        StartQueued(deadline);
    }

    private void LeavePump()
    {
        m_isUpdating = false;
        _pumpEngine!.FrameEnded -= _pumpPass;
        _pumpEngine = null;
        if (m_NeedRestartAll)
        {
            EngineLog.LogWarning("网络迟滞,正在重试4");
            RestartAllDownloads();
            m_NeedRestartAll = false;
        }
        // Whatever is left (after a restart or an unexpected error) gets exactly one new pump.
        if (!m_isUpdating && (m_Dict_ReadyDownload_Requests.Count > 0 || m_Dict_Downloading_Requests.Count > 0
                              || _finishesInFlight > 0))
        {
            StartPump();
        }

        EngineLog.LogWarning("离开Update");
    }

    /// <summary>Finishes the running downloads whose request is done and whose writes are all reported; false after an
    /// unexpected error (reported as that download's failure), which ends the pump.</summary>
    private bool FinishDoneRequests()
    {
        int count = SnapshotRunningForPass();
        for (int i = 0; i < count; i++)
        {
            int id = _passIds[i];
            // A callback earlier in this pass may have removed it.
            if (!m_Dict_Downloading_Requests.TryGetValue(id, out var request))
            {
                continue;
            }

            var handler = (TovuDownloadHandlerScript)request.DownloadHandler!;
            try
            {
                if (!request.IsDone || handler.PendingWrites > 0)
                {
                    continue;
                }

                switch (request.Result)
                {
                    case WebRequestResult.Success when handler.isDownloadMemory && !handler.m_CheckHashCode:
                        Succeed(handler, request.DownloadedBytes);
                        break;
                    case WebRequestResult.Success:
                        BeginFinish(handler, request);
                        break;
                    case WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError:
                        var failure = FailureArgs(handler, request.Error ?? "");
                        RemoveDownload(id);
                        ReportFailure(failure);
                        break;
                }
            }
            catch (Exception e)
            {
                var failure = FailureArgs(handler, e.ToString());
                RemoveDownload(id);
                ReportFailure(failure);
                return false;
            }
        }
        return true;
    }

    private void StartQueued(long deadline)
    {
        bool first = true;
        while (m_Dict_ReadyDownload_Requests.Count > 0 && m_Dict_Downloading_Requests.Count < MAX_CHANNEL_COUNT_LIMIT
               && (first || Stopwatch.GetTimestamp() < deadline))
        {
            first = false;
            TovuDownloadHandlerScript? handler = null;
            foreach (var entry in m_Dict_ReadyDownload_Requests)
            {
                handler = entry.Value;
                break;
            }
            if (OnDownloadStart != null)
            {
                Raise(OnDownloadStart, Args(handler!));
            }
            // The start callback may have removed it.
            if (!m_Dict_ReadyDownload_Requests.Remove(handler!.m_DownloadSerialId))
            {
                continue;
            }

            WebRequest? request = null;
            try
            {
                handler.OpenStream();
                request = new WebRequest(handler.m_FullUrl, handler)
                {
                    DisposeDownloadHandlerOnDispose = false,
                    IdleTimeout = REQUEST_IDLE_TIMEOUT,
                    TimeoutClock = _clock,
                };
                handler.m_Request = request;
                request.Send();
                m_Dict_Downloading_Requests.Add(handler.m_DownloadSerialId, request);
            }
            catch (Exception e)
            {
                _finishing.Remove(handler.m_DownloadSerialId);
                var failure = FailureArgs(handler, e.ToString());
                Release(handler, request);
                ReportFailure(failure);
            }
        }
    }

    /// <summary>A memory download without a digest check: nothing left to do but report it.</summary>
    private void Succeed(TovuDownloadHandlerScript handler, ulong received)
    {
        m_sum_download_bytes += received;
        var args = Args(handler);
        args.m_DownloadBytes = received;
        Raise(OnDownloadSuccess, args);
        RemoveDownload(handler.m_DownloadSerialId);
    }

    /// <summary>
    /// Moves a complete download out of the running table (so it no longer counts against the channel limit) and
    /// finishes it on the thread pool: the digest when asked, and for a file the closing of its temporary file and its
    /// move over the target. Nobody touches
    /// its stream meanwhile: it is in no table and all its writes are done. The result is reported by a later pass.
    /// </summary>
    private void BeginFinish(TovuDownloadHandlerScript handler, WebRequest request)
    {
        m_Dict_Downloading_Requests.Remove(handler.m_DownloadSerialId);
        var result = new HashCheckResult { m_Handler = handler, ReceivedBytes = request.DownloadedBytes };
        _finishing.Add(handler.m_DownloadSerialId, result);
        _finishesInFlight++;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (downloader, check) = state;
            check.m_Handler!.FinishOffMainThread(check);
            downloader._finished.Enqueue(check);
        }, (this, result), preferLocal: false);
    }

    private void ReportFinished(long deadline)
    {
        bool first = true;
        while ((first || Stopwatch.GetTimestamp() < deadline) && _finished.TryDequeue(out var result))
        {
            first = false;
            _finishesInFlight--;
            var handler = result.m_Handler!;
            var request = handler.m_Request;
            // Removed while it was being finished: released without a report.
            if (!_finishing.ContainsKey(handler.m_DownloadSerialId))
            {
                Release(handler, request);
                continue;
            }
            try
            {
                if (result.Error == null && (!handler.m_CheckHashCode
                                             || string.Equals(handler.m_HashCode, result.m_checking_result, StringComparison.Ordinal)))
                {
                    m_sum_download_bytes += result.ReceivedBytes;
                    var args = Args(handler);
                    args.m_DownloadBytes = result.ReceivedBytes;
                    // Still listed during its own report, like a running download; dropped after it.
                    Raise(OnDownloadSuccess, args);
                    _finishing.Remove(handler.m_DownloadSerialId);
                    Release(handler, request);
                    continue;
                }
                _finishing.Remove(handler.m_DownloadSerialId);
                string text = result.Error ?? "check hash error:" + handler.m_FullUrl + ":" + result.m_checking_result + "," + handler.m_HashCode;
                var failure = FailureArgs(handler, text);
                Release(handler, request);
                ReportFailure(failure);
            }
            catch (Exception e)
            {
                _finishing.Remove(handler.m_DownloadSerialId);
                var failure = FailureArgs(handler, e.ToString());
                Release(handler, request);
                ReportFailure(failure);
            }
        }
    }

    private void ReportWrites(long deadline)
    {
        bool first = true;
        while ((first || Stopwatch.GetTimestamp() < deadline) && _writes.TryDequeue(out var write))
        {
            first = false;
            write.Handler.WriteReported();
            if (write.Error != null)
            {
                ManualNoticeDownloadFailure(write.Handler, write.Error.ToString());
                continue;
            }
            m_LastSumBytes += write.Length;
            ManualNoticeDownloadUpdate(write.Handler);
        }
    }

    // ---- helpers ----

    private static void Release(TovuDownloadHandlerScript? handler, WebRequest? request)
    {
        handler?.Close();
        if (request != null)
        {
            request.Abort();
            request.Dispose();
        }
    }

    private static DownloadArgs Args(TovuDownloadHandlerScript handler) => new()
    {
        m_DownloadSerialId = handler.m_DownloadSerialId,
        m_FullSavePath = handler.m_FullSavePath,
        m_FullUrl = handler.m_FullUrl,
        m_HashMD5 = handler.m_HashCode,
        m_Handler = handler,
    };

    private static DownloadFailureArgs FailureArgs(TovuDownloadHandlerScript handler, string error) => new()
    {
        m_DownloadSerialId = handler.m_DownloadSerialId,
        m_FullSavePath = handler.m_FullSavePath,
        m_FullUrl = handler.m_FullUrl,
        m_HashMD5 = handler.m_HashCode,
        m_Handler = handler,
        m_errMsg = error,
    };

    private void ReportFailure(DownloadFailureArgs args) => Raise(OnDownloadFailure, args);

    /// <summary>Calls a callback when one is bound; its exception is logged and the downloader carries on.</summary>
    private static void Raise(Delegate? callback, DownloadArgs args)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            switch (callback)
            {
                case OnDownloadStartDelegate start:
                    start(args);
                    break;
                case OnDownloadUpdateDelegate update:
                    update(args);
                    break;
                case OnDownloadSuccessDelegate success:
                    success(args);
                    break;
                case OnDownloadFailureDelegate failure:
                    failure((DownloadFailureArgs)args);
                    break;
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>A copy of the ids, so that callbacks may change the table while it is walked.</summary>
    private static int[] Snapshot<TValue>(Dictionary<int, TValue>.KeyCollection keys)
    {
        int[] ids = new int[keys.Count];
        keys.CopyTo(ids, 0);
        return ids;
    }

    /// <summary>The running ids in the pass's own reused array (no allocation per frame); returns their count.</summary>
    private int SnapshotRunningForPass()
    {
        var keys = m_Dict_Downloading_Requests.Keys;
        if (_passIds.Length < keys.Count)
        {
            _passIds = new int[Math.Max(keys.Count, _passIds.Length * 2)];
        }

        keys.CopyTo(_passIds, 0);
        return keys.Count;
    }
}
