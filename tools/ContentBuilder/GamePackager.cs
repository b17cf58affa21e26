/*
 * Turns a game's package list into filled package writers, a map from content path to package and
 * object name, and a dependency table. Build handles one package at a time: textures, then other
 * objects with files, then sprites, then scenes, because later kinds refer to earlier ones. An
 * entry is read from the game folder, claimed in the map, checked, and handed to the package's
 * writer. The problems these steps detect go to the shared report and the build moves on, so one
 * run can show several errors. Nothing is written to disk here; the caller collects the public
 * properties after Build and must consult the report first.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using AssetManager;
using UnusedInVesk;
using Vantor;
using Vantor.Content;
using Vantor.Timeline;

namespace Orvane.ContentBuilder;

/// <summary>
/// Builds one game's content packages from its "packages.json", and its package map and dependency table.
/// Files that go into a package are recorded in <see cref="PackedFiles"/>, so they are not copied as plain files.
/// </summary>
public sealed class GamePackager
{
    /// <summary>
    /// Prefixes the error messages as well as naming the output folder.
    /// </summary>
    private readonly string game;
    private readonly string gameFolder;
    private readonly BuildReport report;

    public GamePackager(string game, string gameFolder, BuildReport report)
    {
        this.game = game;
        this.gameFolder = gameFolder;
        this.report = report;
    }

    /// <summary>The game folder's name: the folder of its map and dependency table in the output.</summary>
    public string Game => game;

    /// <summary>
    /// Filled through AddToMap alone, where the first entry to claim a path keeps it. The map
    /// covers the whole game, so two packages cannot share a content path.
    /// </summary>
    public AssetBundleMap Map { get; } = new();

    /// <summary>
    /// Gets an entry for each accepted package, with an empty list when the package names no
    /// dependencies.
    /// </summary>
    public AssetBundleDependence Dependence { get; } = new();

    /// <summary>Full paths of the source files that went into packages.</summary>
    public HashSet<string> PackedFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>Package name → its writer, in list order.</summary>
    public Dictionary<string, ContentPackageWriter> Packages { get; } = new(StringComparer.Ordinal);

    // Texture object name → size, for checking sprite rectangles; per package, reset for each.
    private readonly Dictionary<string, (int Width, int Height)> textureSizes = new(StringComparer.Ordinal);

    // The material names of the package being built, for checking the pipeline assets that name them.
    private readonly HashSet<string> materialNames = new(StringComparer.Ordinal);

    /// <summary>
    /// Meant to run once per instance: Packages and Map are not cleared, so a second call with the
    /// same list would report its packages as listed twice. A rejected package is skipped whole, so
    /// its files do not reach PackedFiles.
    /// </summary>
    public void Build(PackageList list)
    {
        foreach (var package in list.Packages)
        {
            if (!ContentNameGuard.IsSafe(package.Name))
            {
                report.Error($"{game}: the package name \"{package.Name}\" is rooted or contains \"..\".");
                continue;
            }
            if (Packages.ContainsKey(package.Name))
            {
                report.Error($"{game}: the package \"{package.Name}\" is listed twice.");
                continue;
            }
            var writer = new ContentPackageWriter();
            // Registered before any object is added, so a package whose objects fail still appears
            // in Packages with whatever was accepted. Presence here is no sign of success; the
            // report decides that.
            Packages.Add(package.Name, writer);
            Dependence.AddDepends(package.Name, [.. package.Depends ?? []]);
            // Content path to object name for this package's textures. Case is ignored, as in the
            // map, so a sprite may write a texture's path in different case.
            var texturesByPath = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            textureSizes.Clear();
            // Textures first, so that sprites and materials may name a texture listed after them.
            var objects = package.Objects ?? [];
            materialNames.Clear();
            // Material names are gathered up front because materials and pipeline assets share the
            // second pass and may stand in either order. The type and name rules here repeat those
            // of AddObject, so change both together, or a pipeline would be checked against names
            // the package does not use.
            foreach (var item in objects)
            {
                if (item.File is not null && (item.Type ?? ObjectKinds.TypeOf(item.File)) == ContentObjectTypes.Material)
                {
                    materialNames.Add(item.Name ?? ObjectKinds.DefaultName(item.File, ContentObjectTypes.Material));
                }
            }

            foreach (var item in objects)
            {
                if (Pass(item) == 0)
                {
                    AddObject(package.Name, writer, item, texturesByPath);
                }
            }
            foreach (var item in objects)
            {
                if (Pass(item) == 1)
                {
                    AddObject(package.Name, writer, item, texturesByPath);
                }
            }
            foreach (var item in objects)
            {
                // Sprites come last because AddSprite needs the path and size that AddObject
                // records for a texture.
                if (Pass(item) == 2)
                {
                    AddSprite(package.Name, writer, item, texturesByPath);
                }
            }
            foreach (var scene in package.Scenes ?? [])
            {
                AddScene(package.Name, writer, scene);
            }
        }
    }

    // 0 textures, 1 other objects with a file, 2 sprites (no file of their own; their type may be left out).
    private static int Pass(ObjectSpec item)
    {
        // An entry with a texture but neither type nor file counts as a sprite, so {path, texture,
        // rect} gives 2. An explicit sprite type gives 2 even when a file is named.
        if (item.Type == ContentObjectTypes.Sprite || (item.Type is null && item.File is null && item.Texture is not null))
        {
            return 2;
        }

        // An entry with no type, file or texture ends with a null type and falls into pass 1,
        // where AddObject reports the missing file. An unknown type also gives 1 and reaches the
        // default case there.
        string? type = item.Type ?? (item.File is null ? null : ObjectKinds.TypeOf(item.File));
        return type == ContentObjectTypes.Texture ? 0 : 1;
    }

    private void AddObject(string package, ContentPackageWriter writer, ObjectSpec item, Dictionary<string, string> texturesByPath)
    {
        string where = $"{game}: \"{item.Path}\"";
        if (item.File is null)
        {
            report.Error($"{where} needs a \"file\".");
            return;
        }
        // An explicit type wins over the suffix and also changes the default name:
        // "hud.prefab.json" becomes the prefab "hud", but listed as text it becomes "hud.prefab",
        // since only the last extension is dropped.
        string type = item.Type ?? ObjectKinds.TypeOf(item.File);
        string name = item.Name ?? ObjectKinds.DefaultName(item.File, type);
        byte[]? bytes = ReadSource(item.File, where);
        // The file is read first, so a missing one does not claim the content path. The path is
        // claimed before the content is checked, so an object that fails below keeps its map entry
        // while the report carries the error.
        if (bytes is null || !AddToMap(item.Path, name, package, where))
        {
            return;
        }

        // An ArgumentException raised while adding, for instance by the writer, becomes an error
        // for this object only, and the loop in Build continues with the next one.
        try
        {
            switch (type)
            {
                case ContentObjectTypes.Text:
                    writer.AddText(name, bytes);
                    break;
                case ContentObjectTypes.Texture:
                    // Decoding serves only to prove the image readable and to learn its size; the
                    // package receives the source bytes unchanged.
                    if (Texture2D.Decode(bytes, item.File) is not { } image)
                    {
                        report.Error($"{where}: the file \"{item.File}\" is not a readable image.");
                        break;
                    }
                    writer.AddTexture(name, bytes);
                    // Recorded only after the writer accepted the texture, so sprites and
                    // materials cannot refer to one that was refused. Both dictionaries are filled
                    // together, which AddSprite relies on.
                    texturesByPath[item.Path] = name;
                    textureSizes[name] = (image.Width, image.Height);
                    break;
                case ContentObjectTypes.Material:
                    string? material = JsonText(bytes, where);
                    if (material is not null && CheckMaterial(material, texturesByPath, where))
                    {
                        writer.AddMaterial(name, material);
                    }

                    break;
                case ContentObjectTypes.Timeline:
                    string? timeline = JsonText(bytes, where);
                    if (timeline is not null)
                    {
                        AddTimeline(writer, name, timeline, where);
                    }

                    break;
                case ContentObjectTypes.Pipeline:
                case ContentObjectTypes.Mesh:
                case ContentObjectTypes.VolumeProfile:
                case ContentObjectTypes.Skeleton:
                    string? described = JsonText(bytes, where);
                    if (described is not null)
                    {
                        AddChecked(writer, type, name, described, where);
                    }

                    break;
                case ContentObjectTypes.Prefab:
                    string? json = JsonText(bytes, where);
                    if (json is not null)
                    {
                        writer.AddPrefab(name, json);
                    }

                    break;
                case ContentObjectTypes.AnimationClip:
                    string? clip = JsonText(bytes, where);
                    if (clip is not null && CheckClip(clip, where))
                    {
                        writer.AddAnimationClip(name, clip);
                    }

                    break;
                default:
                    report.Error($"{where} has the unknown type \"{type}\".");
                    break;
            }
        }
        catch (ArgumentException e)
        {
            report.Error($"{where}: {e.Message}");
        }
    }

    // Pipeline assets, meshes, volume profiles and skeletons are read (all but pipelines written again) by the
    // engine's own format code, so a damaged one fails the build. A pipeline asset keeps its source text: its
    // features' types live in the program.
    private void AddChecked(ContentPackageWriter writer, string type, string name, string json, string where)
    {
        try
        {
            if (type == ContentObjectTypes.Mesh)
            {
                // Reading and writing again means the package holds the format code's own output,
                // not the source text. Skeletons and volume profiles below take the same route.
                writer.AddMesh(name, MeshJson.Write(MeshJson.Read(json)));
                return;
            }

            if (type == ContentObjectTypes.Skeleton)
            {
                writer.AddSkeleton(name, Vantor.UI.SkeletonDataJson.Write(Vantor.UI.SkeletonDataJson.Read(json)));
                return;
            }

            if (type == ContentObjectTypes.VolumeProfile)
            {
                // The component types in the assembly that holds ContentEnvelope are registered
                // ahead of the read that parses the profile. This runs for each profile, so
                // repeated registration must stay harmless.
                Vantor.Rendering.VolumeComponentTypes.Register(typeof(ContentEnvelope).Assembly);
                writer.AddVolumeProfile(name, Vantor.Rendering.VolumeProfileJson.Write(Vantor.Rendering.VolumeProfileJson.Read(json)));
                return;
            }

            Vantor.Rendering.RendererFeatureTypes.Register(typeof(ContentEnvelope).Assembly);
            // Run for its exceptions only; the result is dropped. The resolver knows the material
            // names gathered in Build and no textures, so a name outside that set resolves to
            // null.
            Vantor.Rendering.PipelineAssetJson.Read(json, new PackageStandIns([], materialNames));
            writer.AddPipeline(name, json);
        }
        catch (InvalidDataException e)
        {
            report.Error($"{where}: {e.Message}");
        }
    }

    // Timelines are read and written again by the engine's own format code, so a damaged one fails the build and
    // the package holds the form the program reads.
    private void AddTimeline(ContentPackageWriter writer, string name, string json, string where)
    {
        TimelineTypes.Register(typeof(ContentEnvelope).Assembly);
        try
        {
            writer.AddTimeline(name, TimelineJson.Write(TimelineJson.Read(json)));
        }
        catch (InvalidDataException e)
        {
            report.Error($"{where}: {e.Message}");
        }
    }

    // A clip that the program could not read fails the build; its sprites are found by name when it is loaded.
    private bool CheckClip(string json, string where)
    {
        try
        {
            // The parsed clip is dropped; the caller stores the source text once this has passed.
            AnimationClipJson.Read(json);
            return true;
        }
        catch (InvalidDataException e)
        {
            report.Error($"{where}: {e.Message}");
            return false;
        }
    }

    private void AddSprite(string package, ContentPackageWriter writer, ObjectSpec item, Dictionary<string, string> texturesByPath)
    {
        string where = $"{game}: sprite \"{item.Path}\"";
        if (item.Texture is null || item.Rect is not { } rect)
        {
            report.Error($"{where} needs a \"texture\" and a \"rect\".");
            return;
        }
        // Looks the texture up by content path among those already accepted for this package, so a
        // texture of another package is not found, even one listed as a dependency.
        if (!texturesByPath.TryGetValue(item.Texture, out string? texture))
        {
            report.Error($"{where} names the texture \"{item.Texture}\", which its package does not hold.");
            return;
        }
        var (width, height) = textureSizes[texture];
        // The far edges may touch the border: in a 64 pixel wide texture, X 48 with width 16 ends
        // at 64 and fits, while X 49 ends at 65 and is refused. Empty rectangles are refused too.
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.X + rect.Width > width || rect.Y + rect.Height > height)
        {
            report.Error($"{where}: the rectangle does not fit the {width}x{height} texture.");
            return;
        }
        // Without a name the last path segment is used: "ui/icons/gold" gives "gold". A path
        // without a slash gives -1 + 1 = 0 and so is taken whole.
        string name = item.Name ?? item.Path[(item.Path.LastIndexOf('/') + 1)..];
        if (!AddToMap(item.Path, name, package, where))
        {
            return;
        }

        // A missing pivot does not match this pattern and passes; null then goes to the writer, as
        // does a missing pixels per unit value.
        if (item.Pivot is { Length: not 2 })
        {
            report.Error($"{where}: \"pivot\" needs two numbers.");
            return;
        }
        try
        {
            writer.AddSprite(name, texture, rect, item.Pivot is { } pivot ? new Vector2(pivot[0], pivot[1]) : null, item.PixelsPerUnit);
        }
        catch (ArgumentException e)
        {
            report.Error($"{where}: {e.Message}");
        }
    }

    private void AddScene(string package, ContentPackageWriter writer, SceneSpec scene)
    {
        string where = $"{game}: scene \"{scene.Path}\"";
        byte[]? bytes = ReadSource(scene.File, where);
        // Null bytes mean ReadSource has already reported the problem, so the method can leave
        // without a message of its own.
        string? json = bytes is null ? null : JsonText(bytes, where);
        if (json is null)
        {
            return;
        }

        // The list's name wins, then the scene's own "name", then the file name, where
        // "town.scene.json" gives "town". DescribedName parses the text again, which is possible
        // because JsonText has accepted it.
        string name = scene.Name ?? DescribedName(json) ?? ObjectKinds.DefaultName(scene.File, "scene");
        if (!AddToMap(scene.Path, name, package, where))
        {
            return;
        }

        try
        {
            writer.AddScene(name, json);
        }
        catch (ArgumentException e)
        {
            report.Error($"{where}: {e.Message}");
        }
    }

    // A material must name a built-in shader and textures of its own package, or it fails when it is loaded.
    private bool CheckMaterial(string json, Dictionary<string, string> texturesByPath, string where)
    {
        try
        {
            // Only texture names are given to the resolver, so a material's textures must come
            // from this package. Textures are complete by now because they had the first pass.
            MaterialJson.Read(json, new PackageStandIns(texturesByPath.Values, []));
            return true;
        }
        catch (InvalidDataException e)
        {
            report.Error($"{where}: {e.Message}");
            return false;
        }
    }

    private bool AddToMap(string path, string name, string package, string where)
    {
        // Scenes and objects share this map. Scenes are added after their package's objects, so
        // when both claim a path, the scene is the one refused.
        if (Map.GetEntity(path) is not null)
        {
            report.Error($"{where}: the content path is listed twice (paths match without regard to case).");
            return false;
        }
        Map.AddAssetEntity(new AssetEntity { Path = path, AssetName = name, AssetBundleName = package });
        return true;
    }

    private byte[]? ReadSource(string file, string where)
    {
        // Checked before the paths are joined, because Path.Combine drops the game folder when its
        // second argument is rooted.
        if (!ContentNameGuard.IsSafe(file))
        {
            report.Error($"{where}: the file \"{file}\" is rooted or contains \"..\".");
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(gameFolder, file));
        if (!File.Exists(full))
        {
            report.Error($"{where}: the file \"{file}\" does not exist in the game folder.");
            return null;
        }
        // Recorded before the content is checked, so a file whose object later fails still counts
        // as packed. Several entries may use the same file; the set keeps it once.
        PackedFiles.Add(full);
        return File.ReadAllBytes(full);
    }

    // The "name" a scene description gives itself, if any.
    private static string? DescribedName(string json) =>
        JsonNode.Parse(json) is JsonObject { } node && node["name"] is JsonValue value && value.TryGetValue(out string? name)
            && name.Length > 0 ? name : null;

    private string? JsonText(byte[] bytes, string where)
    {
        // GetString would keep a byte order mark as a character, and the JSON parser would refuse
        // it, so its three bytes are cut off. The returned text therefore has no mark either.
        ReadOnlySpan<byte> utf8 = bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
        string text = System.Text.Encoding.UTF8.GetString(utf8);
        try
        {
            // Checks syntax only and drops the result. The default options apply, so comments and
            // trailing commas, which packages.json may have, are errors here.
            JsonNode.Parse(text);
            return text;
        }
        catch (JsonException e)
        {
            report.Error($"{where}: not valid JSON: {e.Message}");
            return null;
        }
    }
}
