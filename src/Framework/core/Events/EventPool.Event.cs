/*
 * Carries one fired event through the queue; Update copies sender and arguments out before
 * releasing the record, because Clear wipes both.
 */
namespace GameEngine;

public sealed partial class EventPool<T>
{
    /// <summary>A queued event: its sender and arguments, pooled.</summary>
    private sealed class Event : IReference
    {
        public object? Sender { get; private set; }

        public T? EventArgs { get; private set; }

        public static Event Create(object? sender, T e)
        {
            var record = ReferencePool.Acquire<Event>();
            record.Sender = sender;
            record.EventArgs = e;
            return record;
        }

        public void Clear()
        {
            // Dropping both references keeps an idle pooled record from holding them alive.
            Sender = null;
            EventArgs = null;
        }
    }
}
