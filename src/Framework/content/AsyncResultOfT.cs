using System.Collections;
using Vesk;

namespace AssetManager;

/// <summary>
/// The awaitable result of a frame-stepped object load: a routine that keeps a waiting routine waiting until
/// the load has finished. Releasing it (<see cref="Reset"/>) means no delivery: the finish action never runs and
/// a delivered object is dropped.
/// </summary>
[ScriptHidden]
public sealed class AsyncResult<T> : IEnumerator, IAssetLoadResult where T : class
{
    public string? error;
    public string assetName;
    public T? asset;
    public bool finish;
    public Action<T?>? finishAction;
    public bool IsRelease;

    public AsyncResult(string assetName, Action<T?>? finishAction)
    {
        this.assetName = assetName;
        this.finishAction = finishAction;
    }

    public object? Current => null;

    bool IAssetLoadResult.IsReleased => IsRelease;

    Action? IAssetLoadResult.ReferenceTaken { get; set; }

    public bool MoveNext() => !finish;

    /// <summary>Releases the result.</summary>
    public void Reset()
    {
        IsRelease = true;
        finish = true;
        asset = null;
        finishAction = null;
    }

    /// <summary>Finishes the result and calls the finish action once; a released result stays as it is.</summary>
    public void SetAsFinish(T? delivered)
    {
        if (IsRelease)
        {
            return;
        }

        finish = true;
        asset = delivered;
        var action = finishAction;
        finishAction = null;
        action?.Invoke(delivered);
    }

    void IAssetLoadResult.Release() => Reset();
}
