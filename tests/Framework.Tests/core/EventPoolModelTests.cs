using CsCheck;
using GameEngine;
using Vantor;

namespace Framework.Tests.Core;

/// <summary>
/// Runs random scripts of subscriptions, removals and firings, made from inside handlers at several depths of
/// immediate firing, against the pool and against a plain list model, and compares which handler ran for which
/// event, in order, and the handler counts after each step.
/// </summary>
public class EventPoolModelTests
{
    private const int HandlerCount = 5;
    private const int IdCount = 3;
    private const int MaxDepth = 4;

    private sealed class Numbered : GameEventArgs
    {
        public int EventId;

        public override int Id => EventId;

        public override void Clear()
        {
        }
    }

    public EventPoolModelTests()
    {
        ReferencePool.ClearAll();
        EngineLog.WriteToStandardOutput = false;
    }

    [Fact]
    public void NestedDispatchesMatchTheModel()
    {
        // One thread: the log is process-wide, and a handler fault shows there (the pool logs what handlers throw).
        using var log = EngineLog.Capture();
        Gen.Int[0, 8 * IdCount * HandlerCount - 1].Array[0, 60].Sample(tape =>
        {
            log.Clear();
            Assert.Equal(new ModelScript(tape).Run(), new PoolScript(tape).Run());
            Assert.DoesNotContain(log.Entries, entry => entry.Type == EngineLogType.Exception);
        }, iter: 400, threads: 1);
    }

    /// <summary>
    /// Reads one action per tape entry, at the top level and in every handler call; once the tape is used up
    /// handlers do nothing, so every script ends.
    /// </summary>
    private abstract class Script
    {
        private readonly int[] m_Tape;
        private int m_Next;
        private int m_Depth;

        protected Script(int[] tape) => m_Tape = tape;

        protected List<string> Trace { get; } = new();

        public List<string> Run()
        {
            while (m_Next < m_Tape.Length)
            {
                Act();
                Drain();
                int[] counts = new int[IdCount];
                for (int id = 0; id < IdCount; id++)
                {
                    counts[id] = Count(id);
                }

                Trace.Add("counts " + string.Join(',', counts));
            }

            return Trace;
        }

        protected void Act()
        {
            if (m_Next == m_Tape.Length)
            {
                return;
            }

            int action = m_Tape[m_Next++];
            int id = action / 8 % IdCount;
            int handler = action / (8 * IdCount);
            switch (action % 8)
            {
                case 0 or 1:
                    Subscribe(id, handler);
                    break;
                case 2 or 3:
                    Unsubscribe(id, handler);
                    break;
                case 4 when m_Depth < MaxDepth:
                    m_Depth++;
                    FireNow(id);
                    m_Depth--;
                    break;
                case 5:
                    Fire(id);
                    break;
            }
        }

        protected abstract void Subscribe(int id, int handler);

        protected abstract void Unsubscribe(int id, int handler);

        protected abstract void FireNow(int id);

        protected abstract void Fire(int id);

        protected abstract void Drain();

        protected abstract int Count(int id);
    }

    private sealed class PoolScript : Script
    {
        private readonly EventPool<Numbered> m_Pool = new(EventPoolMode.AllowMultiHandler | EventPoolMode.AllowDuplicateHandler | EventPoolMode.AllowNoHandler);
        private readonly EventHandler<Numbered>[] m_Handlers = new EventHandler<Numbered>[HandlerCount];

        public PoolScript(int[] tape)
            : base(tape)
        {
            for (int i = 0; i < HandlerCount; i++)
            {
                // Each handler captures its own number, so the handlers are distinct delegates: handlers that
                // captured nothing of their own would all be equal, and removing one would remove any of them.
                int number = i;
                m_Handlers[i] = (_, e) =>
                {
                    Trace.Add($"h{number} e{e.Id}");
                    Act();
                };
            }

            m_Pool.SetDefaultHandler((_, e) => Trace.Add($"default e{e.Id}"));
        }

        protected override void Subscribe(int id, int handler) => m_Pool.Subscribe(id, m_Handlers[handler]);

        protected override void Unsubscribe(int id, int handler) => m_Pool.Unsubscribe(id, m_Handlers[handler]);

        protected override void FireNow(int id) => m_Pool.FireNow(null, Create(id));

        protected override void Fire(int id) => m_Pool.Fire(null, Create(id));

        protected override void Drain() => m_Pool.Update(0f, 0f);

        protected override int Count(int id) => m_Pool.Count(id);

        private static Numbered Create(int id)
        {
            var e = ReferencePool.Acquire<Numbered>();
            e.EventId = id;
            return e;
        }
    }

    /// <summary>
    /// Handlers per id as plain lists; each dispatch in progress keeps the registration that runs next, and
    /// removing that registration moves it on to the one after (none after the last).
    /// </summary>
    private sealed class ModelScript : Script
    {
        private sealed class Registration(int handler)
        {
            public int Handler { get; } = handler;
        }

        private sealed class Dispatch
        {
            public Registration? Next { get; set; }
        }

        private readonly Dictionary<int, List<Registration>> m_Handlers = new();
        private readonly List<Dispatch> m_Dispatches = new();
        private readonly Queue<int> m_Queue = new();

        public ModelScript(int[] tape)
            : base(tape)
        {
        }

        protected override void Subscribe(int id, int handler)
        {
            if (!m_Handlers.TryGetValue(id, out var registrations))
            {
                m_Handlers[id] = registrations = new List<Registration>();
            }

            registrations.Add(new Registration(handler));
        }

        protected override void Unsubscribe(int id, int handler)
        {
            if (!m_Handlers.TryGetValue(id, out var registrations))
            {
                return;
            }

            int index = registrations.FindIndex(registration => registration.Handler == handler);
            if (index < 0)
            {
                return;
            }

            var removed = registrations[index];
            var after = index + 1 < registrations.Count ? registrations[index + 1] : null;
            foreach (var dispatch in m_Dispatches)
            {
                if (dispatch.Next == removed)
                {
                    dispatch.Next = after;
                }
            }

            registrations.RemoveAt(index);
            if (registrations.Count == 0)
            {
                m_Handlers.Remove(id);
            }
        }

        protected override void FireNow(int id) => Handle(id);

        protected override void Fire(int id) => m_Queue.Enqueue(id);

        protected override void Drain()
        {
            while (m_Queue.TryDequeue(out int id))
            {
                Handle(id);
            }
        }

        protected override int Count(int id) => m_Handlers.TryGetValue(id, out var registrations) ? registrations.Count : 0;

        private void Handle(int id)
        {
            if (!m_Handlers.TryGetValue(id, out var registrations))
            {
                Trace.Add($"default e{id}");
                return;
            }

            var dispatch = new Dispatch();
            m_Dispatches.Add(dispatch);
            var current = registrations[0];
            while (current != null)
            {
                // A registration still pending is in the id's current list, even after the id lost every
                // handler and got new ones.
                var live = m_Handlers[id];
                int index = live.IndexOf(current);
                dispatch.Next = index + 1 < live.Count ? live[index + 1] : null;
                Trace.Add($"h{current.Handler} e{id}");
                Act();
                current = dispatch.Next;
            }

            m_Dispatches.Remove(dispatch);
        }
    }
}
