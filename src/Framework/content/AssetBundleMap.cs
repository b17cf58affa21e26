using UnusedInVesk;
using Vantor;
using Vesk;

namespace AssetManager;

/// <summary>
/// The package map of a game ("assetbundle_map.bytes"): content path → package and object name. Paths are
/// stored and looked up lower-cased, so they match case-insensitively; the first record of a path wins.
/// </summary>
[ScriptHidden]
public sealed class AssetBundleMap
{
    public const string FileName = "assetbundle_map.bytes";
    public const string KeyName = "AssetBundleMap";

    /// <summary>Lower-cased content path → record, in the order the records were added.</summary>
    public Dictionary<string, AssetEntity> AssetNameDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Reads a map (after its envelope is removed); null, with the error in the engine log, when reading fails.</summary>
    public static AssetBundleMap? Read(BinaryReader reader)
    {
        try
        {
            var map = new AssetBundleMap();
            int count = ContentTableIo.ReadCount(reader, "record");
            for (int i = 0; i < count; i++)
            {
                map.AddAssetEntity(AssetEntity.Read(reader)!);
            }

            return map;
        }
        catch (Exception e) when (ContentTableIo.IsReadFailure(e))
        {
            EngineLog.LogException(e);
            return null;
        }
    }

    /// <summary>Writes the count and every record in enumeration order, each with its path as stored.</summary>
    public void Write(BinaryWriter writer)
    {
        writer.Write(AssetNameDict.Count);
        foreach (var entity in AssetNameDict.Values)
        {
            entity.Write(writer);
        }
    }

    /// <summary>Adds under the lower-cased path; a path already present keeps its first record, with a warning.</summary>
    public void AddAssetEntity(AssetEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        string key = entity.Path.ToLowerInvariant();
        if (!AssetNameDict.TryAdd(key, entity))
        {
            EngineLog.LogWarning("AddAssetEntity has exists " + entity.Path);
        }
    }

    public AssetEntity? GetEntity(string path) =>
        AssetNameDict.GetValueOrDefault(path.ToLowerInvariant());

    /// <summary>Adds every record of <paramref name="other"/> whose key is not present yet.</summary>
    public void MergeFrom(AssetBundleMap? other)
    {
        if (other is null)
        {
            EngineLog.LogWarning("AssetBundleMap:can't merge from others");
            return;
        }
        foreach (var (key, entity) in other.AssetNameDict)
        {
            if (!AssetNameDict.TryAdd(key, entity))
            {
                EngineLog.LogWarning("AssetBundleMap:other.AssetNameDict has same key:" + key);
            }
        }
    }

    /// <summary>The map file's bytes: the table in its envelope under the key name "AssetBundleMap".</summary>
    public byte[] ToFileBytes(ContentEnvelope? envelope = null) => ContentTableIo.SealFile(Write, KeyName, envelope);

    /// <summary>Reads a map file; null, with the error in the engine log, when it does not decrypt or read.</summary>
    public static AssetBundleMap? FromFileBytes(byte[] file, ContentEnvelope? envelope = null) =>
        ContentTableIo.OpenFile(file, KeyName, envelope, Read);
}
