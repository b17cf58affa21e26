namespace Vantor;

/// <summary>What a float curve of a clip writes: a group (a vector of the transform, or the colour) and a channel of it.</summary>
internal readonly record struct AnimatedProperty(AnimatedGroup Group, int Channel)
{
    private static readonly (string Prefix, AnimatedGroup Group, string Channels)[] Names =
    [
        ("localPosition.", AnimatedGroup.LocalPosition, "xyz"),
        ("localEulerAngles.", AnimatedGroup.LocalEuler, "xyz"),
        ("localScale.", AnimatedGroup.LocalScale, "xyz"),
        ("color.", AnimatedGroup.Color, "rgba"),
    ];

    /// <summary>The names clips may animate, for messages.</summary>
    public const string Known = "localPosition.x/y/z, localEulerAngles.x/y/z, localScale.x/y/z, color.r/g/b/a";

    public static bool TryParse(string name, out AnimatedProperty property)
    {
        foreach ((string prefix, var group, string channels) in Names)
        {
            if (name.Length == prefix.Length + 1 && name.StartsWith(prefix, StringComparison.Ordinal)
                && channels.IndexOf(name[^1], StringComparison.Ordinal) is int channel and >= 0)
            {
                property = new AnimatedProperty(group, channel);
                return true;
            }
        }

        property = default;
        return false;
    }
}

internal enum AnimatedGroup
{
    LocalPosition,
    LocalEuler,
    LocalScale,
    Color,
    Sprite,
}
