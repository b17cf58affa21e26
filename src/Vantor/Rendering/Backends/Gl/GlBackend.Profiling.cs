/*
 * Measures GPU time with timestamp queries, in one set for profiler samples and another for the
 * whole frame. Each begin or end call records a GL timestamp in a query and marks it as issued;
 * the matching read polls without waiting and returns false until the end result has arrived. A
 * successful read clears the marks, so a measurement is handed out once. Query objects are created
 * on first use, and nothing is recorded when timer queries are unsupported.
 */
using Silk.NET.OpenGL;

namespace Vantor.Rendering;

public sealed unsafe partial class GlBackend
{
    // Two timestamp queries a sample slot, made on first use: begin and end.
    private uint[]? _queries;
    private bool[]? _issued;

    /// <summary>
    /// A slot owns two neighbouring queries, begin at the even index and end at the odd one: slot 3
    /// uses 6 and 7. The name is not used here.
    /// </summary>
    public void BeginSample(int slot, string name) => Timestamp(slot * 2);

    public void EndSample(int slot) => Timestamp((slot * 2) + 1);

    public bool TryReadGpuTime(int slot, out double milliseconds)
    {
        milliseconds = double.NaN;
        // The unsigned comparison rejects negative slots together with those past the end.
        if (_queries == null || _issued == null || (uint)((slot * 2) + 1) >= (uint)_queries.Length || !_issued[(slot * 2) + 1])
        {
            return false;
        }

        uint end = _queries[(slot * 2) + 1];
        _gl.GetQueryObject(end, QueryObjectParameterName.ResultAvailable, out int available);
        if (available == 0)
        {
            return false;
        }

        // Asking for a result makes GL wait until it is ready, hence the availability test on the
        // end query first.
        _gl.GetQueryObject(_queries[slot * 2], QueryObjectParameterName.Result, out ulong begin);
        _gl.GetQueryObject(end, QueryObjectParameterName.Result, out ulong finish);
        _issued[slot * 2] = false;
        _issued[(slot * 2) + 1] = false;
        milliseconds = (finish - begin) / 1_000_000.0;
        return true;
    }

    private void Timestamp(int index)
    {
        if (!Capabilities.SupportsTimerQueries)
        {
            return;
        }

        if (_queries == null)
        {
            _queries = new uint[4 * RenderProfiler.MaxSamples * 2];
            _issued = new bool[_queries.Length];
            _gl.GenQueries(_queries);
        }

        if ((uint)index >= (uint)_queries.Length)
        {
            return;
        }

        // Flush comes first, so whatever it submits precedes the timestamp in the command stream.
        Flush();
        _gl.QueryCounter(_queries[index], QueryCounterTarget.Timestamp);
        _issued![index] = true;
    }

    // Two timestamp queries a frame slot, for the whole engine frame.
    private uint[]? _frameQueries;
    private readonly bool[] _frameIssued = new bool[IRenderBackend.FrameTimerSlots * 2];

    public void BeginFrameTimer(int slot) => FrameTimestamp(slot * 2);

    public void EndFrameTimer(int slot) => FrameTimestamp((slot * 2) + 1);

    public bool TryReadFrameTimer(int slot, out double milliseconds)
    {
        milliseconds = double.NaN;
        if (_frameQueries == null || (uint)slot >= IRenderBackend.FrameTimerSlots || !_frameIssued[slot * 2] || !_frameIssued[(slot * 2) + 1])
        {
            return false;
        }

        uint end = _frameQueries[(slot * 2) + 1];
        _gl.GetQueryObject(end, QueryObjectParameterName.ResultAvailable, out int available);
        if (available == 0)
        {
            return false;
        }

        _gl.GetQueryObject(_frameQueries[slot * 2], QueryObjectParameterName.Result, out ulong begin);
        _gl.GetQueryObject(end, QueryObjectParameterName.Result, out ulong finish);
        _frameIssued[slot * 2] = false;
        _frameIssued[(slot * 2) + 1] = false;
        // Timestamps are in nanoseconds: 2,500,000 apart gives 2.5 ms. An end earlier than its
        // begin yields 0, as the unsigned subtraction would wrap.
        milliseconds = finish >= begin ? (finish - begin) / 1_000_000.0 : 0;
        return true;
    }

    private void FrameTimestamp(int index)
    {
        if (!Capabilities.SupportsTimerQueries || (uint)index >= (uint)_frameIssued.Length)
        {
            return;
        }

        if (_frameQueries == null)
        {
            _frameQueries = new uint[_frameIssued.Length];
            _gl.GenQueries(_frameQueries);
        }

        // A begin that was never read out is simply issued again.
        _gl.QueryCounter(_frameQueries[index], QueryCounterTarget.Timestamp);
        _frameIssued[index] = true;
    }

    private void ReleaseQueries()
    {
        if (_queries != null)
        {
            _gl.DeleteQueries(_queries);
            // Null makes the next Timestamp call generate new queries along with a cleared issued
            // array.
            _queries = null;
        }

        if (_frameQueries != null)
        {
            _gl.DeleteQueries(_frameQueries);
            _frameQueries = null;
        }
    }
}
