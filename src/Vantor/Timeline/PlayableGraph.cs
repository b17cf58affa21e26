namespace Vantor.Timeline;

/// <summary>
/// The playables a director made from its timeline: the timeline's root playable, one mixer per track that has an
/// output, and one playable per clip. Lives from the director's graph build to its stop; its handles are invalid
/// afterwards.
/// </summary>
public sealed class PlayableGraph
{
    private readonly List<PlayableNode> _nodes = new();
    private readonly List<PlayableNode> _roots = new(1);
    private readonly IExposedPropertyTable? _resolver;

    internal PlayableGraph(string name, IExposedPropertyTable? resolver)
    {
        Name = name;
        _resolver = resolver;
    }

    public string Name { get; }

    public bool IsValid { get; private set; } = true;

    public int PlayableCount => _nodes.Count;

    /// <summary>The tracks with an output, in output order, with their mixers and clips; filled by the timeline's build.</summary>
    internal List<TrackOutput> Outputs { get; } = new();

    /// <summary>Every playable in creation order.</summary>
    internal List<PlayableNode> Nodes => _nodes;

    /// <summary>Where exposed names are resolved: the director that owns the graph.</summary>
    public IExposedPropertyTable? GetResolver() => _resolver;

    public int GetRootPlayableCount() => _roots.Count;

    public Playable GetRootPlayable(int index)
    {
        if ((uint)index >= (uint)_roots.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "The graph has " + _roots.Count + " root playables.");
        }

        return new Playable(_roots[index]);
    }

    internal PlayableNode CreateNode(PlayableBehaviour? behaviour, int inputCount)
    {
        if (!IsValid)
        {
            throw new InvalidOperationException("The graph was destroyed; it makes no more playables.");
        }

        var node = new PlayableNode(this, behaviour, inputCount);
        _nodes.Add(node);
        return node;
    }

    internal void AddRoot(Playable root) => _roots.Add(root.Node);

    internal void Invalidate()
    {
        IsValid = false;
        foreach (var node in _nodes)
        {
            node.IsDestroyed = true;
        }
    }
}
