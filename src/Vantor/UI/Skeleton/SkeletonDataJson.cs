/*
 * Converts skeletons between JSON text and SkeletonData. Read parses the text and passes the root
 * to ReadSkeleton, which reads the bones first, noting each name's index, and then the animations,
 * whose curves find their bones through those names. The helpers below it report bad content as
 * FormatException, which Read turns into InvalidDataException with the skeleton's name in front.
 * Write goes the other way, turning bone indexes back into names. Both directions take the curve
 * keys from the Channels table, so their spelling agrees.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.UI;

/// <summary>
/// The one reader and writer of skeleton files (content packages keep skeletons in this form):
/// <code>
/// { "name": "mascot",
///   "bones": [ { "name": "body", "y": 40, "sprite": "mascot_body" },
///              { "name": "arm", "parent": "body", "x": -30, "y": 20, "rotation": 10, "scaleX": 1, "scaleY": 1, "sprite": "mascot_arm" } ],
///   "animations": [ { "name": "wave", "duration": 1.2,
///                     "bones": { "arm": { "rotation": [[0, 0], [0.6, 40], [1.2, 0]], "y": [[0, 0], [0.6, 4]] } } } ] }
/// </code>
/// Bones come parents first (a parent is named before its children); places are in pixels, turns in degrees. An
/// animation's curves, per bone, are "rotation", "x" and "y" (added to the setup pose) and "scaleX" and "scaleY"
/// (multiplying it), each a list of [time, value] keys with straight lines between them; the duration defaults to
/// the last key. Sprites are assets by name, found through the resolver.
/// </summary>
public static class SkeletonDataJson
{
    /// <summary>
    /// A new channel needs a row here, because ChannelOf refuses a key it does not find in this
    /// table.
    /// </summary>
    private static readonly (string Key, SkeletonChannel Channel)[] Channels =
    [
        ("rotation", SkeletonChannel.Rotation), ("x", SkeletonChannel.X), ("y", SkeletonChannel.Y),
        ("scaleX", SkeletonChannel.ScaleX), ("scaleY", SkeletonChannel.ScaleY),
    ];

    /// <exception cref="InvalidDataException">The text is not a skeleton; the message says where and what is wrong.</exception>
    public static SkeletonData Read(string json, IAssetResolver? resolver = null)
    {
        // Outside the try blocks, so a null text stays an ArgumentNullException.
        ArgumentNullException.ThrowIfNull(json);
        JsonObject root;
        try
        {
            // A key repeated within one object fails the parse, so no later value silently
            // replaces an earlier one. The text "null" parses to a null node and is refused as not
            // an object.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject
                   ?? throw new InvalidDataException("The skeleton is not a JSON object.");
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException("The skeleton is not valid JSON: " + exception.Message, exception);
        }

        try
        {
            return ReadSkeleton(root, resolver);
        }
        catch (Exception exception) when (exception is FormatException or InvalidOperationException or ArgumentException)
        {
            // The node is joined in as it is, not read as a string, so a name of the wrong kind
            // cannot throw again here; a missing one leaves the quotes empty.
            throw new InvalidDataException("Skeleton \"" + root["name"] + "\": " + exception.Message, exception);
        }
    }

    public static string Write(SkeletonData data, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var bones = new JsonArray();
        foreach (var bone in data.Bones)
        {
            var item = new JsonObject { ["name"] = bone.Name };
            // A root (-1) gets no "parent" key, which ReadSkeleton turns back into -1.
            if (bone.Parent >= 0)
            {
                item["parent"] = data.Bones[bone.Parent].Name;
            }

            item["x"] = bone.X;
            item["y"] = bone.Y;
            item["rotation"] = bone.Rotation;
            item["scaleX"] = bone.ScaleX;
            item["scaleY"] = bone.ScaleY;
            // The resolver's name for the sprite goes first, then the sprite's own. A bone without
            // a sprite writes its SpriteName, so a name that Read could not resolve survives being
            // saved again.
            string sprite = bone.Sprite != null ? resolver?.NameOf(bone.Sprite) ?? bone.Sprite.Name : bone.SpriteName;
            if (sprite.Length > 0)
            {
                item["sprite"] = sprite;
            }

            bones.Add(item);
        }

        var animations = new JsonArray();
        foreach (var animation in data.Animations)
        {
            var byBone = new JsonObject();
            foreach (var curve in animation.Curves)
            {
                string boneName = data.Bones[curve.Bone].Name;
                // Curves come as a flat list, so the bone's object is made at its first curve and
                // found again for the others.
                if (byBone[boneName] is not JsonObject channels)
                {
                    channels = [];
                    byBone[boneName] = channels;
                }

                var keys = new JsonArray();
                foreach (var key in curve.Curve.Keys)
                {
                    keys.Add(new JsonArray(key.Time, key.Value));
                }

                channels[KeyOf(curve.Channel)] = keys;
            }

            // The duration is written even when it equals the last key's time, since it may
            // differ: keys ending at 0.6 in an animation of 1.2 seconds hold their pose for the
            // rest only if 1.2 is kept.
            animations.Add(new JsonObject { ["name"] = animation.Name, ["duration"] = animation.Duration, ["bones"] = byBone });
        }

        var root = new JsonObject { ["name"] = data.Name, ["bones"] = bones, ["animations"] = animations };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static SkeletonData ReadSkeleton(JsonObject root, IAssetResolver? resolver)
    {
        // Unknown keys are errors, so a misspelt "rotaton" is reported instead of leaving the
        // default in place.
        CheckKeys(root, "the skeleton", "name", "bones", "animations");
        var bones = new List<SkeletonBone>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in Items(root, "bones"))
        {
            CheckKeys(item, "a bone", "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "sprite");
            string name = Text(item, "name") ?? throw new FormatException("a bone has no \"name\".");
            if (index.ContainsKey(name))
            {
                throw new FormatException($"the bone \"{name}\" comes twice.");
            }

            int parent = -1;
            // The index holds just the bones read so far, so a parent has a lower index than its
            // child, and a bone can name neither itself nor a later one. Without a "parent" key
            // the lookup is skipped and -1 stays.
            if (Text(item, "parent") is { } parentName && !index.TryGetValue(parentName, out parent))
            {
                throw new FormatException($"the bone \"{name}\" names the parent \"{parentName}\", which no bone before it is.");
            }

            string spriteName = Text(item, "sprite") ?? "";
            // A sprite that is not found, or an asset of another type, is no error: the bone gets
            // null and keeps the name in SpriteName.
            var sprite = spriteName.Length == 0 ? null : resolver?.Resolve(spriteName, typeof(Sprite)) as Sprite;
            // Must run before the bone is added, while the count is still the index the bone will
            // take.
            index.Add(name, bones.Count);
            // Missing scales default to 1 and the other numbers to 0, which leaves the bone
            // unmoved relative to its parent.
            bones.Add(new SkeletonBone(name, parent, Number(item, "x", 0f), Number(item, "y", 0f), Number(item, "rotation", 0f),
                Number(item, "scaleX", 1f), Number(item, "scaleY", 1f), sprite)
            { SpriteName = spriteName });
        }

        var animations = new List<SkeletonAnimation>();
        foreach (var item in Items(root, "animations"))
        {
            CheckKeys(item, "an animation", "name", "duration", "bones");
            string name = Text(item, "name") ?? throw new FormatException("an animation has no \"name\".");
            var curves = new List<SkeletonCurve>();
            float end = 0f;
            if (item["bones"] is JsonObject byBone)
            {
                foreach (var (boneName, node) in byBone)
                {
                    if (!index.TryGetValue(boneName, out int bone))
                    {
                        throw new FormatException($"the animation \"{name}\" moves the bone \"{boneName}\", which the skeleton does not have.");
                    }

                    if (node is not JsonObject channels)
                    {
                        throw new FormatException($"the animation \"{name}\": the bone \"{boneName}\" needs an object of curves.");
                    }

                    foreach (var (key, keysNode) in channels)
                    {
                        var channel = ChannelOf(key) ?? throw new FormatException($"the animation \"{name}\": \"{key}\" is not rotation, x, y, scaleX or scaleY.");
                        var curve = new AnimationCurve(Keys(keysNode, $"{name}/{boneName}/{key}"));
                        // Gathers the latest end of the curves: with rotation ending at 1.2 and y
                        // at 0.6, the default duration is 1.2.
                        end = MathF.Max(end, curve.EndTime);
                        curves.Add(new SkeletonCurve(bone, channel, curve));
                    }
                }
            }
            else if (item["bones"] is not null)
            {
                throw new FormatException($"the animation \"{name}\": \"bones\" is not an object.");
            }

            float duration = item["duration"] is null ? end : Number(item, "duration", end);
            // Written as a negated comparison so that NaN fails too. Zero passes, and
            // AnimationState.Update raises no completion for such an animation.
            if (!(duration >= 0f))
            {
                throw new FormatException($"the animation \"{name}\" has a negative duration.");
            }

            animations.Add(new SkeletonAnimation(name, duration, curves));
        }

        // Unlike bones and animations, the skeleton itself may go without a name.
        return new SkeletonData(Text(root, "name") ?? "", bones, animations);
    }

    private static string KeyOf(SkeletonChannel channel)
    {
        foreach (var (key, value) in Channels)
        {
            if (value == channel)
            {
                return key;
            }
        }

        return channel.ToString();
    }

    /// <summary>
    /// Matches case exactly, so "ScaleX" gives null, which ReadSkeleton reports with the
    /// animation's name.
    /// </summary>
    private static SkeletonChannel? ChannelOf(string key)
    {
        foreach (var (name, channel) in Channels)
        {
            if (string.Equals(name, key, StringComparison.Ordinal))
            {
                return channel;
            }
        }

        return null;
    }

    /// <summary>
    /// The where text, such as "wave/arm/rotation", goes into the messages to point at the curve.
    /// </summary>
    private static Keyframe[] Keys(JsonNode? node, string where)
    {
        if (node is not JsonArray array)
        {
            throw new FormatException($"{where} needs a list of [time, value] keys.");
        }

        // Keys stay in the file's order, which is not checked here; an empty list gives an empty
        // array.
        var keys = new Keyframe[array.Count];
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonArray { Count: 2 } pair)
            {
                throw new FormatException($"{where}: key {i} is not [time, value].");
            }

            keys[i] = new Keyframe(pair[0]!.GetValue<float>(), pair[1]!.GetValue<float>());
        }

        return keys;
    }

    /// <summary>
    /// An iterator, so its errors come up while ReadSkeleton loops, still within Read's try block,
    /// after the entries before the bad one were handled. A missing or null list counts as empty.
    /// </summary>
    private static IEnumerable<JsonObject> Items(JsonObject owner, string key)
    {
        if (owner[key] is null)
        {
            yield break;
        }

        if (owner[key] is not JsonArray array)
        {
            throw new FormatException($"\"{key}\" is not a list.");
        }

        foreach (var item in array)
        {
            // A null entry fails here as well, since the cast gives null for it.
            yield return item as JsonObject ?? throw new FormatException($"an entry of \"{key}\" is not an object.");
        }
    }

    private static void CheckKeys(JsonObject item, string what, params string[] known)
    {
        foreach (var (key, _) in item)
        {
            if (Array.IndexOf(known, key) < 0)
            {
                throw new FormatException($"{what} has the unknown key \"{key}\".");
            }
        }
    }

    /// <summary>
    /// Gives null for a missing key and for a JSON null alike; a value that is not text throws, and
    /// Read wraps that.
    /// </summary>
    private static string? Text(JsonObject item, string key) => item[key]?.GetValue<string>();

    private static float Number(JsonObject item, string key, float fallback)
    {
        if (item[key] is null)
        {
            return fallback;
        }

        float value = item[key]!.GetValue<float>();
        // JSON cannot spell infinity, but a number beyond float's range can be read as one; let
        // in, it would spread through the bone's pose.
        if (!float.IsFinite(value))
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{key}\" is not a finite number."));
        }

        return value;
    }
}
