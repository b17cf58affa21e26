/*
 * Measures download speed over a sliding window of pooled samples. RecordDeltaLength adds bytes to
 * the newest sample or opens another, and Update ages them all, drops the expired ones and
 * recomputes the speed when the refresh countdown runs out. Samples are appended in order and age
 * by the same amount, so the list runs from oldest to newest. When the last one expires,
 * everything returns to the starting state.
 */
namespace GameEngine;

public sealed partial class DownloadManager
{
    /// <summary>
    /// The speed meter: bytes are recorded in samples of up to one update interval; each tick (real time) ages the
    /// samples, drops those older than the record interval and, once per update interval, sets the speed to the kept
    /// samples' bytes over the time they cover. So the speed is the average over the last 10 s of downloading,
    /// refreshed every second. Samples are pooled.
    /// </summary>
    internal sealed class DownloadCounter
    {
        private readonly GameEngineLinkedList<DownloadCounterNode> m_DownloadCounterNodes = new();
        private readonly float m_UpdateInterval;
        private readonly float m_RecordInterval;
        private float m_CurrentSpeed;
        /// <summary>
        /// Seconds the window covers so far, capped at the record interval: it grows from 0 to 10
        /// with the manager's settings and then stays there.
        /// </summary>
        private float m_Accumulator;
        /// <summary>
        /// Seconds until the next refresh. It starts at zero, so the first tick that finds a sample
        /// sets a speed.
        /// </summary>
        private float m_TimeLeft;

        public DownloadCounter(float updateInterval, float recordInterval)
        {
            if (updateInterval <= 0f)
            {
                throw new GameEngineException("Update interval is invalid.");
            }

            if (recordInterval <= 0f)
            {
                throw new GameEngineException("Record interval is invalid.");
            }

            m_UpdateInterval = updateInterval;
            m_RecordInterval = recordInterval;
            Reset();
        }

        public float CurrentSpeed => m_CurrentSpeed;

        public void Shutdown() => Reset();

        public void RecordDeltaLength(int deltaLength)
        {
            if (deltaLength <= 0)
            {
                return;
            }

            var last = m_DownloadCounterNodes.Last;
            // With an interval of 1 s, bytes arriving when the newest sample is 0.4 s old join it;
            // at 1.0 s they open a new one. This keeps the list short however many chunks arrive.
            if (last != null && last.Value.ElapseSeconds < m_UpdateInterval)
            {
                last.Value.AddDeltaLength(deltaLength);
                return;
            }

            m_DownloadCounterNodes.AddLast(DownloadCounterNode.Create(deltaLength));
        }

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Without samples no time is counted, so idle periods do not lower the next download's
            // average.
            if (m_DownloadCounterNodes.Count <= 0)
            {
                return;
            }

            m_Accumulator = Math.Min(m_Accumulator + realElapseSeconds, m_RecordInterval);
            for (var current = m_DownloadCounterNodes.First; current != null; current = current.Next)
            {
                current.Value.Update(realElapseSeconds);
            }

            // The oldest sample comes first, so the loop can stop at the first one young enough.
            // An age exactly equal to the record interval is kept.
            while (m_DownloadCounterNodes.First is { } first && first.Value.ElapseSeconds > m_RecordInterval)
            {
                ReferencePool.Release(first.Value);
                m_DownloadCounterNodes.RemoveFirst();
            }

            if (m_DownloadCounterNodes.Count <= 0)
            {
                // Sets the speed to zero and empties the window, so a later download starts a new
                // average.
                Reset();
                return;
            }

            m_TimeLeft -= realElapseSeconds;
            if (m_TimeLeft > 0f)
            {
                return;
            }

            long totalDeltaLength = 0;
            foreach (var node in m_DownloadCounterNodes)
            {
                totalDeltaLength += node.DeltaLength;
            }

            // Three samples of 500000 bytes over 2.5 s give 600000 bytes per second. The check
            // avoids dividing by zero when no time has passed yet.
            m_CurrentSpeed = m_Accumulator > 0f ? totalDeltaLength / m_Accumulator : 0f;
            // Adding the interval carries the overshoot along: a countdown at -0.02 becomes 0.98,
            // so refreshes do not drift later.
            m_TimeLeft += m_UpdateInterval;
        }

        private void Reset()
        {
            // Samples go back to the pool before the list forgets them.
            foreach (var node in m_DownloadCounterNodes)
            {
                ReferencePool.Release(node);
            }

            m_DownloadCounterNodes.Clear();
            m_CurrentSpeed = 0f;
            m_Accumulator = 0f;
            m_TimeLeft = 0f;
        }

        /// <summary>One sample: the bytes recorded and its age in seconds.</summary>
        private sealed class DownloadCounterNode : IReference
        {
            private long m_DeltaLength;
            private float m_ElapseSeconds;

            public long DeltaLength => m_DeltaLength;

            public float ElapseSeconds => m_ElapseSeconds;

            public static DownloadCounterNode Create(long deltaLength)
            {
                var node = ReferencePool.Acquire<DownloadCounterNode>();
                node.m_DeltaLength = deltaLength;
                return node;
            }

            public void AddDeltaLength(long deltaLength) => m_DeltaLength += deltaLength;

            public void Update(float realElapseSeconds) => m_ElapseSeconds += realElapseSeconds;

            /// <summary>
            /// Create sets only the bytes, so a reused sample depends on its age being zeroed here.
            /// </summary>
            public void Clear()
            {
                m_DeltaLength = 0;
                m_ElapseSeconds = 0f;
            }
        }
    }
}
