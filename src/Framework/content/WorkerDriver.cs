using System.Collections;
using Vantor;
using Vesk;

namespace AssetManager;

/// <summary>
/// Steps frame-stepped load workers once per <see cref="Update"/>, in the order they were added. A routine
/// that yields a nested routine starts it at once and stays put while it runs; one that yields an engine
/// operation waits until it is done; anything else advances it once. Main thread only.
/// </summary>
[ScriptHidden]
public sealed class WorkerDriver
{
    public readonly LinkedList<IEnumerator> workers = new();

    public int Count => workers.Count;

    public void Add(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        workers.AddLast(routine);
    }

    /// <summary>Drops every pending worker; they never step again.</summary>
    public void Clear() => workers.Clear();

    /// <summary>
    /// Steps each worker once and removes the ended ones. Workers added during the pass wait for the next one;
    /// a worker that raises is logged and removed.
    /// </summary>
    public void Update()
    {
        var node = workers.First;
        var last = workers.Last;
        while (node is not null)
        {
            var next = node == last ? null : node.Next;
            bool running;
            try
            {
                running = Step(node.Value);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                running = false;
            }
            // A step may have emptied the list (a release of every package).
            if (node.List != workers)
            {
                return;
            }

            if (!running)
            {
                workers.Remove(node);
            }

            node = next;
        }
    }

    /// <summary>Advances a routine by one step; false when it has ended.</summary>
    internal static bool Step(IEnumerator routine)
    {
        object? current = routine.Current;
        if (current is IEnumerator nested && Step(nested))
        {
            return true;
        }

        if (current is AsyncOperation { IsDone: false })
        {
            return true;
        }

        while (routine.MoveNext())
        {
            if (routine.Current is not IEnumerator started || Step(started))
            {
                return true;
            }
            // The nested routine ended in its first step: the outer one goes on in the same step.
        }
        return false;
    }
}
