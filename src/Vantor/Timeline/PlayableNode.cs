/*
 * Keeps one playable's mutable state: the director writes a clip's local time and play state here,
 * and the clip's weight into its mixer's Weights, which stays as long as Inputs.
 */
namespace Vantor.Timeline;

/// <summary>The state behind a <see cref="Playable"/> handle. Owned by its graph; invalid once the graph is destroyed.</summary>
internal sealed class PlayableNode
{
    private static readonly PlayableNode?[] NoInputs = [];
    private static readonly float[] NoWeights = [];

    public PlayableNode(PlayableGraph graph, PlayableBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        // Must precede SetInputCount, which reads Inputs.Length; a count of 0 keeps these shared
        // empty arrays.
        Inputs = NoInputs;
        Weights = NoWeights;
        SetInputCount(inputCount);
    }

    public PlayableGraph Graph { get; }

    public PlayableBehaviour? Behaviour { get; }

    public PlayableNode?[] Inputs { get; private set; }

    public float[] Weights { get; private set; }

    public double Time { get; set; }

    public double Duration { get; set; } = double.MaxValue;

    public double Speed { get; set; } = 1d;

    public PlayState PlayState { get; set; }

    public bool IsDestroyed { get; set; }

    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == Inputs.Length)
        {
            return;
        }

        // Growing from 2 to 3 keeps slots 0 and 1 and adds a null input with weight 0; shrinking
        // drops the tail. Arrays fetched earlier go stale.
        var inputs = Inputs;
        float[] weights = Weights;
        Array.Resize(ref inputs, count);
        Array.Resize(ref weights, count);
        Inputs = inputs;
        Weights = weights;
    }
}
