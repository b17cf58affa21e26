using System.Text;
using UnusedInVesk;
using Vantor;

namespace AssetManager;

/// <summary>
/// How the asset loaders turn a required script name into script bytes: in bundle mode from the script-pack
/// cache and the single chunk files of the two content trees, in the editor without content packages from the
/// plain sources and chunk files below <see cref="ResourceLoaderConfig.RootPath"/>. Shared by the game-phase and
/// the updater-phase loaders.
/// </summary>
internal static class ScriptLookup
{
    /// <summary>Bundle mode: the pack first and then the chunk file, or the other way round without the cache.</summary>
    public static byte[]? LoadBundled(string name) =>
        ResourceLoaderConfig.UseLuaCache
            ? FromCache(name) ?? FromFile(name)
            : FromFile(name) ?? FromCache(name);

    /// <summary>The cached script of the name with '/' turned into '.'; a name without '.' raises.</summary>
    public static byte[]? FromCache(string name) => LuaCache.Get(name.Replace('/', '.'));

    /// <summary>The decrypted chunk file of the name, local tree first.</summary>
    public static byte[]? FromFile(string name)
    {
        string slashName = ScriptChunk.SlashName(name);
        string relative = "/" + slashName + ScriptChunk.Extension;
        string? path = ContentFiles.ExistingLocalFile(relative);
        byte[]? file;
        if (path is not null)
        {
            file = ReadLocal(path);
        }
        else
        {
            path = ResourceLoaderConfig.StreamingSrcPath + relative;
            file = ContentFiles.ReadPackaged(path, out string? error);
            if (file is null)
            {
                EngineLog.LogWarning("load assetname error:" + path + "   " + error);
            }
        }
        return file is null ? null : Open(file, slashName, path);
    }

    /// <summary>Bundle mode: a local chunk file, or a script the cache holds now; no pack is read.</summary>
    public static bool ExistsBundled(string name)
    {
        string slashName = ScriptChunk.SlashName(name);
        return ContentFiles.ExistingLocalFile("/" + slashName + ScriptChunk.Extension) is not null
            || LuaCache.ContainsKey(name.Replace('/', '.'));
    }

    /// <summary>Editor: the plain source wins over the chunk file; the name becomes the slash name.</summary>
    public static byte[]? LoadEditor(ref string name)
    {
        name = ScriptChunk.SlashName(name);
        string basePath = ResourceLoaderConfig.RootPath + "/" + name;
        string source = basePath + ScriptChunk.SourceExtension;
        if (File.Exists(source))
        {
            // ReadAllText drops a leading byte-order mark.
            try
            {
                return Encoding.UTF8.GetBytes(File.ReadAllText(source));
            }
            catch (IOException e)
            {
                EngineLog.LogError("Cannot read " + source + ": " + e.Message);
                return null;
            }
        }
        string chunk = basePath + ScriptChunk.Extension;
        if (File.Exists(chunk))
        {
            return ReadLocal(chunk) is { } file ? Open(file, name, chunk) : null;
        }

        EngineLog.Log("can't find " + chunk);
        return null;
    }

    public static bool ExistsEditor(ref string name)
    {
        name = ScriptChunk.SlashName(name);
        string basePath = ResourceLoaderConfig.RootPath + "/" + name;
        return File.Exists(basePath + ScriptChunk.SourceExtension) || File.Exists(basePath + ScriptChunk.Extension);
    }

    private static byte[]? ReadLocal(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static byte[]? Open(byte[] file, string slashName, string path)
    {
        byte[]? script = ScriptChunk.Open(file, slashName);
        if (script is null)
        {
            EngineLog.LogError(path + ": the script chunk does not decrypt (wrong content keys or damaged data).");
        }

        return script;
    }
}
