using System.Collections;
using Vesk;

namespace AssetManager;

/// <summary>An awaitable result without a value: waits until <see cref="SetAsFinish"/>.</summary>
[ScriptHidden]
public sealed class AsyncResult : IEnumerator
{
    public string? error;
    public bool finish;

    public object? Current => null;

    public bool MoveNext() => !finish;

    public void Reset()
    {
    }

    public void SetAsFinish() => finish = true;
}
