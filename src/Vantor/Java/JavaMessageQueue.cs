using System.Collections.Concurrent;

namespace Vantor.Java;

/// <summary>
/// Messages the host sends to a named scene object's method, queued from any thread and delivered on the main thread
/// in step 1 of the next frame, in the order they were sent.
/// </summary>
internal sealed class JavaMessageQueue
{
    private readonly ConcurrentQueue<(string ObjectName, string MethodName, string Message)> _queue = new();

    public void Enqueue(string objectName, string methodName, string message) => _queue.Enqueue((objectName, methodName, message));

    public int Count => _queue.Count;

    /// <summary>Delivers the messages queued when the call began; those a delivery sends wait for the next frame.</summary>
    public void Deliver()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var entry); i++)
        {
            var target = SceneObject.Find(entry.ObjectName);
            if (target == null)
            {
                EngineLog.LogWarning($"Java message {entry.MethodName} dropped: no active scene object '{entry.ObjectName}'");
                continue;
            }

            target.SendMessage(entry.MethodName, entry.Message);
        }
    }
}
