namespace Vantor;

/// <summary>
/// Handlers of a per-frame engine event. Raising walks a cached array (no allocation), and one handler's exception is
/// logged without stopping the others.
/// </summary>
internal sealed class HandlerList
{
    private Action[] _handlers = [];

    public void Add(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        var next = new Action[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    public void Remove(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        int index = Array.LastIndexOf(_handlers, handler);
        if (index < 0)
        {
            return;
        }

        var next = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, index);
        Array.Copy(_handlers, index + 1, next, index, _handlers.Length - index - 1);
        _handlers = next;
    }

    public void Raise()
    {
        // Adding or removing during a raise replaces the array; this raise finishes over the old one.
        var handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }
        }
    }
}
