using Vantor;
using Vesk;

namespace AssetManager;

/// <summary>One record of the package map: a content path, the object's name in its package and the package.</summary>
[ScriptHidden]
public sealed class AssetEntity
{
    /// <summary>The content path as the scripts ask for it, in the case the build wrote it.</summary>
    public string Path { get; set; } = "";

    /// <summary>The name of the object inside its package.</summary>
    public string AssetName { get; set; } = "";

    /// <summary>The package file name, relative to the content roots.</summary>
    public string AssetBundleName { get; set; } = "";

    /// <summary>Reads one record; null, with the error in the engine log, when the data is damaged.</summary>
    public static AssetEntity? Read(BinaryReader reader)
    {
        try
        {
            return new AssetEntity
            {
                Path = reader.ReadString(),
                AssetName = reader.ReadString(),
                AssetBundleName = reader.ReadString(),
            };
        }
        catch (Exception e) when (ContentTableIo.IsReadFailure(e))
        {
            EngineLog.LogException(e);
            return null;
        }
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(Path);
        writer.Write(AssetName);
        writer.Write(AssetBundleName);
    }
}
