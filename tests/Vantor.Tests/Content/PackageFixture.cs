using System.IO.Compression;
using System.Numerics;
using System.Text;
using Vantor.Content;

namespace Vantor.Tests.Content;

/// <summary>A package with one object of every type, written by the format's own writer into a temporary folder.</summary>
public sealed class PackageFixture : IDisposable
{
    public const string PrefabJson = """
        { "name": "Panel", "components": [ { "type": "ContentProbe", "values": { "Config": "config", "Icon": "fish", "Speed": 7 } } ],
          "children": [ { "name": "Label", "active": false } ] }
        """;

    public const string SceneJson = """
        { "name": "QuonMain", "objects": [ { "name": "Fish", "components": [ { "type": "ContentProbe", "values": { "Icon": "fish_small" } } ] } ] }
        """;

    public const string MaterialText = """
        { "shader": "Vantor/Sprite", "renderQueue": 3100, "color": [1, 0.5, 0.25], "mainTexture": "fish",
          "floats": { "_Cutoff": 0.25 }, "vectors": { "_Offset": [1, 2] }, "keywords": [ "RIM_ON" ] }
        """;

    public PackageFixture()
    {
        Folder = Directory.CreateTempSubdirectory("package").FullName;
        Path = System.IO.Path.Combine(Folder, "quon.bundle");
        Writer().Save(Path);
    }

    public string Folder { get; }

    public string Path { get; }

    /// <summary>Manifest order: text, texture, sprite, material, prefab, timeline, animation clip, and a sprite named like the texture.</summary>
    public static ContentPackageWriter Writer()
    {
        var writer = new ContentPackageWriter();
        writer.AddText("config", Encoding.UTF8.GetBytes("speed = 3"));
        writer.AddTexture("fish", Png());
        writer.AddSprite("fish_small", "fish", new ContentRect(1, 0, 2, 2), new Vector2(0.5f, 0f), 32f);
        writer.AddMaterial("hit", MaterialText);
        writer.AddPrefab("Panel", PrefabJson);
        writer.AddTimeline("intro", """{ "duration": 2, "tracks": [ { "type": "GroupTrack", "name": "intro" } ] }""");
        writer.AddAnimationClip("swim", """{ "length": 1.5 }""");
        writer.AddSprite("fish", "fish", new ContentRect(0, 0, 4, 2));
        writer.AddScene("QuonMain", SceneJson);
        return writer;
    }

    /// <summary>A 4x2 image whose pixels tell their position: red = 40 x + 1, green = 100 y + 1.</summary>
    public static byte[] Png()
    {
        var texture = new Texture2D(4, 2);
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(40 * x + 1), (byte)(100 * y + 1), 0, 255));
            }
        }

        return texture.EncodeToPng();
    }

    /// <summary>A zip archive of the given entries, for packages the writer would never produce.</summary>
    public string Zip(string name, params (string Entry, byte[] Bytes)[] entries)
    {
        string path = System.IO.Path.Combine(Folder, name);
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            using var stream = archive.CreateEntry(entry).Open();
            stream.Write(bytes);
        }
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
