using Vantor.Content;

namespace Orvane.ContentBuilder;

/// <summary>Object types and default object names from source file names.</summary>
public static class ObjectKinds
{
    public const string SceneSuffix = ".scene.json";

    // Longest suffixes first: ".prefab.json" must win over a plain ".json" text.
    private static readonly (string Suffix, string Type)[] Suffixes =
    [
        (".prefab.json", ContentObjectTypes.Prefab),
        (".mat.json", ContentObjectTypes.Material),
        (".timeline.json", ContentObjectTypes.Timeline),
        (".anim.json", ContentObjectTypes.AnimationClip),
        (".pipeline.json", ContentObjectTypes.Pipeline),
        (".mesh.json", ContentObjectTypes.Mesh),
        (".skeleton.json", ContentObjectTypes.Skeleton),
        (".volume.json", ContentObjectTypes.VolumeProfile),
        (".png", ContentObjectTypes.Texture),
    ];

    /// <summary>The object type a file name implies; any other file is a text asset.</summary>
    public static string TypeOf(string file)
    {
        foreach (var (suffix, type) in Suffixes)
        {
            if (file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return type;
            }
        }
        return ContentObjectTypes.Text;
    }

    /// <summary>The file name without the suffix of its type (a text asset drops its last extension).</summary>
    public static string DefaultName(string file, string type)
    {
        string fileName = System.IO.Path.GetFileName(file);
        foreach (var (suffix, suffixType) in Suffixes)
        {
            if (suffixType == type && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return fileName[..^suffix.Length];
            }
        }
        if (fileName.EndsWith(SceneSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return fileName[..^SceneSuffix.Length];
        }

        return System.IO.Path.GetFileNameWithoutExtension(fileName);
    }
}
