using Vesk;
namespace AssetManager;

/// <summary>A read-only stream over a package file; the bytes are read unchanged and the key is not kept.</summary>
[ScriptHidden]
public sealed class AssetBundleEncryptStream : FileStream
{
    public AssetBundleEncryptStream(string path, string key)
        : base(path, FileMode.Open, FileAccess.Read, FileShare.Read)
    {
        ArgumentNullException.ThrowIfNull(key);
    }
}
