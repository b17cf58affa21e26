namespace AssetManager;

/// <summary>
/// What the asset loaders need of a pending frame-stepped load: whether it was released, how to release it,
/// and a notice when its worker takes the package reference that the request holds from then on.
/// </summary>
internal interface IAssetLoadResult
{
    bool IsReleased { get; }

    Action? ReferenceTaken { get; set; }

    void Release();
}
