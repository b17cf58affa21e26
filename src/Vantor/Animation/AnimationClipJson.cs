/*
 * Turns animation clips into JSON text and back, holding no state of its own. Read parses the text
 * to a tree, then ReadClip walks the tree and fills a new clip through SetCurve, SetSpriteCurve
 * and AddEvent, so the sorting and property checks of those methods apply to file data too. The
 * helpers report malformed data as FormatException, which Read wraps in an InvalidDataException
 * carrying the clip's name. Write builds the same tree from a clip, so a key added there must also
 * be read in ReadClip and listed in its CheckKeys call, or written clips are rejected.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// The one reader and writer of animation clip files (content packages keep clips in this form):
/// <code>
/// { "name": "swim", "length": 1, "loop": true, "frameRate": 30,
///   "curves":  [ { "path": "", "property": "localEulerAngles.z", "keys": [[0, -5], [0.5, 5], [1, -5]] } ],
///   "sprites": [ { "path": "Body", "keys": [[0, "fish_0"], [0.25, "fish_1"]] } ],
///   "events":  [ { "time": 0.5, "functionName": "OnAnimEvent", "stringParameter": "half",
///                  "floatParameter": 0, "intParameter": 0, "objectReferenceParameter": "fish_0" } ] }
/// </code>
/// Everything but the name is optional: the length defaults to the last key, "loop" to false, the frame rate to 60.
/// A path names an object below the animator's object ("" for that object); the properties are those of
/// <see cref="AnimationClip.SetCurve"/>. Sprites and event objects are assets by name, found through the resolver.
/// </summary>
public static class AnimationClipJson
{
    /// <exception cref="InvalidDataException">The text is not a clip; the message says where and what is wrong.</exception>
    public static AnimationClip Read(string json, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonObject root;
        try
        {
            // A repeated key fails as a JsonException here instead of one value silently winning.
            // The text "null" parses to no node at all, so it ends in the same "not a JSON object"
            // error as a list or a number.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new InvalidDataException("The animation clip is not a JSON object.");
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException("The animation clip is not valid JSON: " + exception.Message, exception);
        }

        try
        {
            // Items and Pairs run lazily, but ReadClip enumerates them to the end before it
            // returns, so their exceptions are still raised inside this try.
            return ReadClip(root, resolver);
        }
        catch (Exception exception) when (exception is FormatException or InvalidOperationException or ArgumentException)
        {
            // GetValue throws InvalidOperationException for a value of the wrong kind, and
            // SetCurve throws ArgumentException for a property no clip can animate; both get the
            // clip's name here.
            throw new InvalidDataException("Animation clip \"" + root["name"] + "\": " + exception.Message, exception);
        }
    }

    /// <summary>
    /// The length is written even when the clip only derives it from its last key, so reading the
    /// text back fixes it: with a last key at 1 the copy has a set length of 1, and a later key at
    /// 2 no longer extends it.
    /// </summary>
    public static string Write(AnimationClip clip, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The resolver's name comes first because Read looks assets up by it; the asset's own name
        // serves when there is no resolver or it gives null.
        string NameOf(EngineObject asset) => resolver?.NameOf(asset) ?? asset.Name;
        var curves = new JsonArray();
        foreach (var curve in clip.Curves)
        {
            var keys = new JsonArray();
            foreach (var key in curve.Curve.Keys)
            {
                keys.Add(new JsonArray(key.Time, key.Value));
            }

            curves.Add(new JsonObject { ["path"] = curve.Path, ["property"] = curve.Property, ["keys"] = keys });
        }

        var sprites = new JsonArray();
        foreach (var curve in clip.SpriteCurves)
        {
            var keys = new JsonArray();
            foreach (var key in curve.Keys)
            {
                // A key without a sprite is written as [time, null], which ReadClip takes back as
                // a null sprite.
                keys.Add(new JsonArray(key.Time, key.Sprite is null ? null : NameOf(key.Sprite)));
            }

            sprites.Add(new JsonObject { ["path"] = curve.Path, ["keys"] = keys });
        }

        var events = new JsonArray();
        // Events come in time order, and AddEvent puts equal times after one another, so their
        // calling order survives a round trip.
        foreach (var e in clip.Events)
        {
            var item = new JsonObject
            {
                ["time"] = e.Time,
                ["functionName"] = e.FunctionName,
                ["stringParameter"] = e.StringParameter,
                ["floatParameter"] = e.FloatParameter,
                ["intParameter"] = e.IntParameter,
            };
            if (e.ObjectReferenceParameter is { } reference)
            {
                item["objectReferenceParameter"] = NameOf(reference);
            }

            events.Add(item);
        }

        var root = new JsonObject
        {
            ["name"] = clip.Name,
            ["length"] = clip.Length,
            ["loop"] = clip.Loop,
            ["frameRate"] = clip.FrameRate,
            ["curves"] = curves,
            ["sprites"] = sprites,
            ["events"] = events,
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static AnimationClip ReadClip(JsonObject root, IAssetResolver? resolver)
    {
        // Checking the keys first turns a misspelt optional key, such as "lenght", into an error
        // instead of a silent default.
        CheckKeys(root, "the clip", "name", "length", "loop", "frameRate", "curves", "sprites", "events");
        var clip = new AnimationClip(Text(root, "name") ?? string.Empty);
        // The indexer gives null for a missing key and for a JSON null alike, so both leave the
        // length to follow the last key. A negative length becomes 0 in the setter.
        if (root["length"] is not null)
        {
            clip.Length = Number(root, "length", "the clip");
        }

        if (root["frameRate"] is not null)
        {
            clip.FrameRate = Number(root, "frameRate", "the clip");
        }

        clip.Loop = root["loop"] is { } loop && loop.GetValue<bool>();
        foreach (var item in Items(root, "curves"))
        {
            CheckKeys(item, "a curve", "path", "property", "keys");
            string property = Text(item, "property") ?? throw new FormatException("a curve has no \"property\".");
            var keys = new List<Keyframe>();
            foreach (var key in Pairs(item, "curve " + property))
            {
                keys.Add(new Keyframe(key[0]!.GetValue<float>(), key[1]!.GetValue<float>()));
            }

            // SetCurve replaces an earlier curve of the same path and property, so the later of
            // two such entries wins. The keys may stand in any order, as AnimationCurve sorts
            // them.
            clip.SetCurve(Text(item, "path") ?? string.Empty, property, new AnimationCurve([.. keys]));
        }

        foreach (var item in Items(root, "sprites"))
        {
            CheckKeys(item, "a sprite curve", "path", "keys");
            var keys = new List<SpriteKeyframe>();
            foreach (var key in Pairs(item, "sprite curve"))
            {
                string? name = key[1]?.GetValue<string>();
                // Without a resolver, or when the result is not a Sprite, the key keeps its time
                // with a null sprite and no error is raised.
                var sprite = name is null ? null : resolver?.Resolve(name, typeof(Sprite)) as Sprite;
                keys.Add(new SpriteKeyframe(key[0]!.GetValue<float>(), sprite));
            }

            clip.SetSpriteCurve(Text(item, "path") ?? string.Empty, [.. keys]);
        }

        foreach (var item in Items(root, "events"))
        {
            CheckKeys(item, "an event", "time", "functionName", "stringParameter", "floatParameter", "intParameter",
                "objectReferenceParameter");
            string? reference = Text(item, "objectReferenceParameter");
            clip.AddEvent(new AnimationEvent
            {
                Time = Number(item, "time", "an event"),
                FunctionName = Text(item, "functionName") ?? throw new FormatException("an event has no \"functionName\"."),
                StringParameter = Text(item, "stringParameter") ?? string.Empty,
                FloatParameter = item["floatParameter"] is null ? 0f : Number(item, "floatParameter", "an event"),
                IntParameter = item["intParameter"]?.GetValue<int>() ?? 0,
                ObjectReferenceParameter = reference is null ? null : resolver?.Resolve(reference, typeof(EngineObject)),
            });
        }

        return clip;
    }

    /// <summary>
    /// A missing or null list yields nothing, while a value of another kind throws. As an iterator
    /// it checks only once enumeration begins.
    /// </summary>
    private static IEnumerable<JsonObject> Items(JsonObject owner, string key)
    {
        if (owner[key] is null)
        {
            yield break;
        }

        if (owner[key] is not JsonArray array)
        {
            throw new FormatException("\"" + key + "\" is not a list.");
        }

        foreach (var item in array)
        {
            yield return item as JsonObject ?? throw new FormatException("an entry of \"" + key + "\" is not an object.");
        }
    }

    private static IEnumerable<JsonArray> Pairs(JsonObject owner, string where)
    {
        if (owner["keys"] is not JsonArray keys)
        {
            throw new FormatException(where + " has no list of \"keys\".");
        }

        foreach (var key in keys)
        {
            // Only the time is tested for null, because a null value is legal in a sprite key.
            if (key is not JsonArray { Count: 2 } pair || pair[0] is null)
            {
                throw new FormatException("a key of " + where + " is not a pair of a time and a value.");
            }

            yield return pair;
        }
    }

    /// <summary>
    /// Null means the key is missing or null, which lets callers choose between a default and an
    /// error; a value that is not a string throws.
    /// </summary>
    private static string? Text(JsonObject owner, string key) => owner[key]?.GetValue<string>();

    private static float Number(JsonObject owner, string key, string where)
    {
        float value = owner[key]!.GetValue<float>();
        // A number too large for a float, such as 1e39, is read as infinity rather than failing,
        // so it is caught here.
        if (!float.IsFinite(value))
        {
            throw new FormatException("\"" + key + "\" of " + where + " is not a finite number.");
        }

        return value;
    }

    private static void CheckKeys(JsonObject item, string where, params string[] known)
    {
        foreach (var (key, _) in item)
        {
            // The comparison is exact, so "Loop" is refused where "loop" is known.
            if (Array.IndexOf(known, key) < 0)
            {
                throw new FormatException(where + " has the unknown key \"" + key + "\".");
            }
        }
    }
}
