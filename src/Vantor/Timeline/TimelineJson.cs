/*
 * Converts between timeline objects and their JSON text. Read parses the text, then ReadTimeline
 * creates the stored assets, fills them, and walks the tracks with ReadTrack and ReadClip, sharing
 * one StoredValueReader. Write goes the other way with one StoredValueWriter, whose asset list is
 * complete only after the tracks and the listed assets have been written. The private helpers
 * report bad content as a FormatException that says where it is, and Read turns that into an
 * InvalidDataException. A key added to the format needs its place in the writer, the reader and
 * the matching CheckKeys list.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Timeline;

/// <summary>
/// The one reader and writer of timeline files (content packages keep timelines in this form):
/// <code>
/// { "name": "boss_entrance",
///   "duration": 6,
///   "assets": [ { "name": "sway", "type": "AdjustAnimationAsset", "values": { ... } } ],
///   "tracks": [
///     { "type": "TransformTweenTrack", "name": "Camera", "muted": false, "values": { ... },
///       "clips": [ { "displayName": "move", "start": 0, "duration": 2, "clipIn": 0, "easeIn": 0, "easeOut": 0,
///                    "asset": { "type": "TransformTweenClip", "values": { ... } } } ],
///       "children": [ ... ] } ] }
/// </code>
/// "duration" is optional (the end of the last clip by default); "assets" are the stored assets that clips name;
/// "values" hold stored fields by name (see <see cref="StoredFields"/>): assets by name (the timeline's own
/// first, then through the resolver), exposed references by their exposed name. Type names are full or simple
/// names of registered kinds (<see cref="TimelineTypes"/>).
/// </summary>
public static class TimelineJson
{
    /// <summary>Reads a timeline; <paramref name="resolver"/> finds assets by name that the timeline does not hold itself.</summary>
    /// <exception cref="InvalidDataException">The text is not a timeline; the message says where and what is wrong.</exception>
    public static TimelineAsset Read(string json, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonObject root;
        try
        {
            // A key given twice in one object fails the parse here, so later lookups by key have
            // one value to find. The text null parses to a null node and is refused as not being
            // an object.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new InvalidDataException("The timeline is not a JSON object.");
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException("The timeline is not valid JSON: " + exception.Message, exception);
        }

        try
        {
            return ReadTimeline(root, resolver);
        }
        catch (Exception exception) when (exception is FormatException or InvalidOperationException or ArgumentException or JsonException)
        {
            // Range errors from property setters arrive here too, since
            // ArgumentOutOfRangeException is an ArgumentException. The message is kept as it is
            // because it already names the place.
            throw new InvalidDataException(exception.Message, exception);
        }
    }

    /// <summary>Writes a timeline as indented JSON, with every stored asset its clips name.</summary>
    public static string Write(TimelineAsset timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        var writer = new StoredValueWriter();
        // The timeline's own assets go in first, so they keep their order and are written even
        // when no clip names them.
        foreach (var asset in timeline.GetStoredAssets())
        {
            writer.StoredAssets.Add(asset);
        }

        // Tracks are written before the assets because writing them is what finds assets the
        // timeline does not list itself.
        var tracks = new JsonArray();
        foreach (var track in timeline.GetRootTracks())
        {
            tracks.Add(WriteTrack(track, writer));
        }

        // Stored assets may name further stored assets; the list grows while it is written.
        var assets = new JsonArray();
        // Count is read again on each pass, and a foreach would throw once the list changed. With
        // one asset whose fields name a second, Count goes from 1 to 2 during pass 0, and pass 1
        // writes the second.
        for (int i = 0; i < writer.StoredAssets.Count; i++)
        {
            var asset = writer.StoredAssets[i];
            assets.Add(new JsonObject
            {
                ["name"] = asset.Name,
                ["type"] = TypeName(asset.GetType()),
                ["values"] = writer.WriteFields(asset),
            });
        }

        var root = new JsonObject { ["name"] = timeline.Name };
        // 0 means the length follows the clips, so the key is left out; ReadTimeline then leaves
        // FixedDuration at its default of 0.
        if (timeline.FixedDuration > 0d)
        {
            root["duration"] = timeline.FixedDuration;
        }

        if (assets.Count > 0)
        {
            root["assets"] = assets;
        }

        root["tracks"] = tracks;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static TimelineAsset ReadTimeline(JsonObject root, IAssetResolver? resolver)
    {
        CheckKeys(root, "the timeline", "name", "duration", "assets", "tracks");
        var timeline = new TimelineAsset(OptionalText(root, "name", "the timeline") ?? string.Empty);
        if (root["duration"] is not null)
        {
            timeline.FixedDuration = Seconds(root, "duration", "the timeline");
        }

        // Names are compared by ordinal, so "Sway" and "sway" are two assets.
        var stored = new Dictionary<string, StoredAsset>(StringComparer.Ordinal);
        // Assets are created in one pass and filled in a second, so a field may name an asset that
        // comes later in the file, or its own. Filling them in the first loop would make such
        // names miss the dictionary.
        var storedValues = new List<(StoredAsset Asset, JsonObject? Values)>();
        foreach (var item in Items(root, "assets", "the timeline"))
        {
            string name = OptionalText(item, "name", "a stored asset") ?? string.Empty;
            string where = "stored asset \"" + name + "\"";
            CheckKeys(item, where, "name", "type", "values");
            if (name.Length == 0 || stored.ContainsKey(name))
            {
                throw new FormatException("Every stored asset of a timeline needs a name of its own; \"" + name + "\" is empty or given twice.");
            }

            var type = ResolveType(item, typeof(StoredAsset), where);
            var asset = (StoredAsset)Activator.CreateInstance(type)!;
            asset.Name = name;
            stored.Add(name, asset);
            storedValues.Add((asset, Values(item, where)));
            timeline.AddStoredAsset(asset);
        }

        var reader = new StoredValueReader(new TimelineAssetResolver(stored, resolver));
        // An asset filled early can already refer to one whose fields are not set yet, so its
        // OnAfterDeserialize cannot count on the contents of the other.
        foreach (var (asset, values) in storedValues)
        {
            reader.ReadFields(asset, values, "stored asset \"" + asset.Name + "\"");
        }

        // Comes last, so that tracks and clips refer to stored assets that are already filled.
        foreach (var item in Items(root, "tracks", "the timeline"))
        {
            ReadTrack(item, timeline, null, reader);
        }

        return timeline;
    }

    private static void ReadTrack(JsonObject item, TimelineAsset timeline, TrackAsset? parent, StoredValueReader reader)
    {
        string name = OptionalText(item, "name", "a track") ?? string.Empty;
        string where = "track \"" + name + "\"";
        CheckKeys(item, where, "type", "name", "muted", "values", "clips", "children");
        var type = ResolveType(item, typeof(TrackAsset), where);
        // The track joins the timeline before its content is read. An error further down leaves
        // through Read, and the half-built timeline is never returned.
        var track = timeline.CreateTrack(type, parent, name);
        if (item["muted"] is { } muted)
        {
            track.Muted = muted is JsonValue value && value.TryGetValue(out bool flag)
                ? flag
                : throw new FormatException(where + ": \"muted\" is true or false.");
        }

        reader.ReadFields(track, Values(item, where), where);
        int index = 0;
        foreach (var clipItem in Items(item, "clips", where))
        {
            // Tested per clip, so an empty "clips" array is accepted on a track without an output.
            if (!track.HasOutput)
            {
                throw new FormatException(where + " is a " + type.Name + "; it holds tracks, not clips.");
            }

            // The index tells clips apart in messages, as in: track "Camera" clip 0.
            ReadClip(clipItem, track, reader, where + " clip " + index++);
        }

        foreach (var child in Items(item, "children", where))
        {
            ReadTrack(child, timeline, track, reader);
        }
    }

    private static void ReadClip(JsonObject item, TrackAsset track, StoredValueReader reader, string where)
    {
        CheckKeys(item, where, "displayName", "start", "duration", "clipIn", "easeIn", "easeOut", "asset");
        PlayableAsset? asset = null;
        // A missing or null "asset" is allowed and gives a clip that has none.
        if (item["asset"] is { } assetNode)
        {
            var assetItem = assetNode as JsonObject ?? throw new FormatException(where + ": \"asset\" is an object.");
            CheckKeys(assetItem, where + " asset", "type", "values");
            var type = ResolveType(assetItem, typeof(PlayableAsset), where + " asset");
            // PlayableAsset covers more than clip assets: TimelineAsset derives from it, so the
            // family passed to ResolveType does not settle the matter.
            if (typeof(TrackAsset).IsAssignableFrom(type) || type == typeof(TimelineAsset))
            {
                throw new FormatException(where + ": a " + type.Name + " is not a clip asset.");
            }

            asset = (PlayableAsset)Activator.CreateInstance(type)!;
            reader.ReadFields(asset, Values(assetItem, where + " asset"), where + " asset");
        }

        // "start" and "duration" must be present, since Seconds throws on a missing key; the three
        // values set below default to 0.
        var clip = track.CreateClip(asset, Seconds(item, "start", where), Seconds(item, "duration", where),
            OptionalText(item, "displayName", where) ?? string.Empty);
        clip.ClipIn = OptionalSeconds(item, "clipIn", where);
        clip.EaseInDuration = OptionalSeconds(item, "easeIn", where);
        clip.EaseOutDuration = OptionalSeconds(item, "easeOut", where);
        if (asset is not null)
        {
            // The asset's name is not in the file; it is taken from the clip, which is why
            // WriteClip does not write it.
            asset.Name = clip.DisplayName;
        }
    }

    private static JsonObject WriteTrack(TrackAsset track, StoredValueWriter writer)
    {
        var item = new JsonObject { ["type"] = TypeName(track.GetType()), ["name"] = track.Name };
        if (track.Muted)
        {
            item["muted"] = true;
        }

        // Called before the clips and children are looked at, so the track's OnBeforeSerialize has
        // run by then.
        var values = writer.WriteFields(track);
        // Leaving out an empty object loses nothing: ReadFields accepts null values and still runs
        // the callback.
        if (values.Count > 0)
        {
            item["values"] = values;
        }

        if (track.GetClips().Count > 0)
        {
            var clips = new JsonArray();
            foreach (var clip in track.GetClips())
            {
                clips.Add(WriteClip(clip, writer));
            }

            item["clips"] = clips;
        }

        if (track.GetChildTracks().Count > 0)
        {
            var children = new JsonArray();
            foreach (var child in track.GetChildTracks())
            {
                children.Add(WriteTrack(child, writer));
            }

            item["children"] = children;
        }

        return item;
    }

    private static JsonObject WriteClip(TimelineClip clip, StoredValueWriter writer)
    {
        var item = new JsonObject
        {
            ["displayName"] = clip.DisplayName,
            ["start"] = clip.Start,
            ["duration"] = clip.Duration,
        };
        // This and the two ease lengths are written only above 0, which matches the 0 that
        // OptionalSeconds gives for a missing key.
        if (clip.ClipIn > 0d)
        {
            item["clipIn"] = clip.ClipIn;
        }

        if (clip.EaseInDuration > 0d)
        {
            item["easeIn"] = clip.EaseInDuration;
        }

        if (clip.EaseOutDuration > 0d)
        {
            item["easeOut"] = clip.EaseOutDuration;
        }

        if (clip.Asset is { } asset)
        {
            // A clip's asset is written in place, type and fields, unlike a stored asset met in a
            // field, which is written as a name.
            item["asset"] = new JsonObject { ["type"] = TypeName(asset.GetType()), ["values"] = writer.WriteFields(asset) };
        }

        return item;
    }

    // The simple name when it finds the type again, so files stay readable; the full name otherwise.
    private static string TypeName(Type type) =>
        TimelineTypes.Resolve(type.Name, type) == type ? type.Name : type.FullName!;

    /// <summary>
    /// A missing type and an unknown one get separate messages; TimelineTypes decides which names
    /// belong to the family.
    /// </summary>
    private static Type ResolveType(JsonObject item, Type family, string where)
    {
        string name = OptionalText(item, "type", where) ?? throw new FormatException(where + " has no \"type\".");
        return TimelineTypes.Resolve(name, family)
               ?? throw new FormatException(where + ": \"" + name + "\" is not a known kind of " + FamilyName(family) + ".");
    }

    private static string FamilyName(Type family) =>
        family == typeof(TrackAsset) ? "track" : family == typeof(StoredAsset) ? "stored asset" : "clip asset";

    /// <summary>
    /// A missing key and an explicit JSON null both come out of the indexer as null, so they mean
    /// the same here and in the helpers below.
    /// </summary>
    private static JsonObject? Values(JsonObject item, string where) => item["values"] switch
    {
        null => null,
        JsonObject values => values,
        _ => throw new FormatException(where + ": \"values\" is an object."),
    };

    /// <summary>
    /// Runs lazily: a wrong item throws when the loop reaches it, after the items before it have
    /// been handled. A missing or null property gives an empty sequence.
    /// </summary>
    private static IEnumerable<JsonObject> Items(JsonObject item, string property, string where)
    {
        switch (item[property])
        {
            case null:
                yield break;
            case JsonArray array:
                foreach (var element in array)
                {
                    yield return element as JsonObject ?? throw new FormatException(where + ": an item of \"" + property + "\" is not an object.");
                }

                break;
            default:
                throw new FormatException(where + ": \"" + property + "\" is an array.");
        }
    }

    /// <summary>
    /// An unknown key is logged and does not fail the read. The comparison is case-sensitive, so
    /// "Duration" on the timeline is ignored and the length falls back to the end of the last clip.
    /// </summary>
    private static void CheckKeys(JsonObject item, string where, params string[] known)
    {
        foreach (var (key, _) in item)
        {
            if (Array.IndexOf(known, key) < 0)
            {
                EngineLog.LogWarning("Timeline " + where + ": \"" + key + "\" is not a known key; it is ignored.");
            }
        }
    }

    /// <summary>
    /// Null means absent, and the callers choose the fallback; a number or a boolean is refused,
    /// not converted to text.
    /// </summary>
    private static string? OptionalText(JsonObject item, string property, string where) => item[property] switch
    {
        null => null,
        JsonValue value when value.TryGetValue(out string? text) => text,
        _ => throw new FormatException(where + ": \"" + property + "\" is a text."),
    };

    /// <summary>
    /// Accepts JSON numbers, whole ones included, so 6 reads as 6.0 while "6" in quotes is refused.
    /// The finite test catches numbers too large for a double, such as 1e999, which parse to
    /// infinity.
    /// </summary>
    private static double Seconds(JsonObject item, string property, string where)
    {
        if (item[property] is JsonValue value && value.TryGetValue(out double seconds) && double.IsFinite(seconds) && seconds >= 0d)
        {
            return seconds;
        }

        throw new FormatException(where + " needs \"" + property + "\": a number of seconds, 0 or more.");
    }

    /// <summary>
    /// Only absence gives 0; a value that is present but negative or not a number still throws.
    /// </summary>
    private static double OptionalSeconds(JsonObject item, string property, string where) =>
        item[property] is null ? 0d : Seconds(item, property, where);

    /// <summary>Names in a timeline file: the timeline's stored assets first, then the outer resolver.</summary>
    private sealed class TimelineAssetResolver(Dictionary<string, StoredAsset> stored, IAssetResolver? outer) : IAssetResolver
    {
        /// <summary>
        /// A stored asset whose name matches but whose type does not fit is passed over, and the
        /// outer resolver is asked for the same name. Without an outer resolver the result is null.
        /// </summary>
        public EngineObject? Resolve(string name, Type type) =>
            stored.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset) ? asset : outer?.Resolve(name, type);
    }
}
