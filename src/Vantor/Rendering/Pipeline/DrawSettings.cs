namespace Vantor.Rendering;

/// <summary>
/// How a draw of renderers draws: the pass tags it takes (for each renderer and material, every shader pass whose
/// light mode is one of them, in tag order), the sort order, and optionally one material (and pass) that replaces
/// every renderer's.
/// </summary>
public struct DrawSettings
{
    public const int MaxPassTags = 8;

    public PassTagList Tags;

    public int TagCount;

    public DrawSortMode Sort;

    public Material? OverrideMaterial;

    public int OverrideMaterialPass;

    public DrawSettings(PassTag tag, DrawSortMode sort)
    {
        Sort = sort;
        Tags[0] = tag;
        TagCount = 1;
    }

    /// <summary>Settings for the given tags, in the order given.</summary>
    public static DrawSettings For(ReadOnlySpan<PassTag> tags, DrawSortMode sort)
    {
        if (tags.Length > MaxPassTags)
        {
            throw new ArgumentException($"at most {MaxPassTags} pass tags, not {tags.Length}", nameof(tags));
        }

        var settings = new DrawSettings { Sort = sort, TagCount = tags.Length };
        for (int i = 0; i < tags.Length; i++)
        {
            settings.Tags[i] = tags[i];
        }

        return settings;
    }

    public void AddTag(PassTag tag)
    {
        if (TagCount >= MaxPassTags)
        {
            throw new InvalidOperationException($"at most {MaxPassTags} pass tags");
        }

        Tags[TagCount++] = tag;
    }
}
