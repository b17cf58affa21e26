using System.Text.Json;
using System.Text.Json.Serialization;
using Vantor.Content;

namespace Orvane.ContentBuilder;

/// <summary>
/// A game's "packages.json": the content packages to build from the game folder's files. See README.md.
/// </summary>
public sealed record PackageList(IReadOnlyList<PackageSpec> Packages)
{
    public const string FileName = "packages.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <exception cref="InvalidDataException">The file is not a package list; the message says where.</exception>
    public static PackageList Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<PackageList>(File.ReadAllText(path), Options)
                ?? throw new InvalidDataException($"{path}: the file holds no package list.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}

/// <summary>One content package: its file name below the content root, the packages it needs, its objects and scenes.</summary>
public sealed record PackageSpec(string Name, IReadOnlyList<string>? Depends = null, IReadOnlyList<ObjectSpec>? Objects = null, IReadOnlyList<SceneSpec>? Scenes = null);

/// <summary>
/// One object: the content path scripts ask for, the source file (relative to the game folder; none for a
/// sprite), an optional type and object name (both derived from the file name when left out), and for a
/// sprite the content path of its texture in the same package, its rectangle in texture pixels (origin at the
/// bottom left) and optionally its pivot [x, y] and pixels per unit.
/// </summary>
public sealed record ObjectSpec(
    string Path, string? File = null, string? Type = null, string? Name = null, string? Texture = null, ContentRect? Rect = null,
    float[]? Pivot = null, float? PixelsPerUnit = null);

/// <summary>One scene: the content path scripts ask for, the description file and the name it is loaded by.</summary>
public sealed record SceneSpec(string Path, string File, string? Name = null);
