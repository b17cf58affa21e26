namespace Vantor.Timeline;

/// <summary>
/// A handle to a node of a <see cref="PlayableGraph"/>: its inputs with their weights, its local time, duration and
/// speed, its play state and its behaviour. Copies are the same playable. Every call but <see cref="IsValid"/>
/// refuses a handle whose graph was destroyed.
/// </summary>
public readonly struct Playable : IEquatable<Playable>
{
    private readonly PlayableNode? _node;

    internal Playable(PlayableNode node)
    {
        _node = node;
    }

    /// <summary>The handle that names no playable.</summary>
    public static Playable Null => default;

    public bool IsValid => _node is { IsDestroyed: false };

    internal PlayableNode Node =>
        _node is { IsDestroyed: false } node ? node : throw new InvalidOperationException("The playable is not valid: its graph was destroyed, or it was never made.");

    /// <summary>A playable without a behaviour, with <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        return new Playable(graph.CreateNode(null, inputCount));
    }

    public PlayableGraph GetGraph() => Node.Graph;

    public PlayableBehaviour? GetBehaviour() => Node.Behaviour;

    public int GetInputCount() => Node.Inputs.Length;

    public void SetInputCount(int count) => Node.SetInputCount(count);

    /// <summary>The playable connected to input <paramref name="index"/>; <see cref="Null"/> when none is.</summary>
    public Playable GetInput(int index)
    {
        var inputs = Node.Inputs;
        CheckIndex(index, inputs.Length);
        return inputs[index] is { } input ? new Playable(input) : Null;
    }

    /// <summary>Connects <paramref name="input"/> (a playable of the same graph, or <see cref="Null"/>) to input <paramref name="index"/>.</summary>
    public void ConnectInput(int index, Playable input, float weight = 1f)
    {
        var node = Node;
        CheckIndex(index, node.Inputs.Length);
        if (input._node is not null && input.Node.Graph != node.Graph)
        {
            throw new ArgumentException("A playable of another graph cannot be connected.", nameof(input));
        }

        node.Inputs[index] = input._node;
        node.Weights[index] = weight;
    }

    public float GetInputWeight(int index)
    {
        float[] weights = Node.Weights;
        CheckIndex(index, weights.Length);
        return weights[index];
    }

    public void SetInputWeight(int index, float weight)
    {
        float[] weights = Node.Weights;
        CheckIndex(index, weights.Length);
        weights[index] = weight;
    }

    /// <summary>The local time in seconds; for a clip, the time inside the clip (clip-in included).</summary>
    public double GetTime() => Node.Time;

    public void SetTime(double time) => Node.Time = time;

    /// <summary>The length in seconds; a clip's is the clip's duration.</summary>
    public double GetDuration() => Node.Duration;

    public void SetDuration(double duration) => Node.Duration = duration;

    /// <summary>The playback speed; the speed of a timeline's root playable scales how fast its director's time goes.</summary>
    public double GetSpeed() => Node.Speed;

    public void SetSpeed(double speed)
    {
        if (!double.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "A playback speed is a finite number.");
        }

        Node.Speed = speed;
    }

    public PlayState GetPlayState() => Node.PlayState;

    public bool Equals(Playable other) => ReferenceEquals(_node, other._node);

    public override bool Equals(object? obj) => obj is Playable other && Equals(other);

    public override int GetHashCode() => _node?.GetHashCode() ?? 0;

    public static bool operator ==(Playable left, Playable right) => left.Equals(right);

    public static bool operator !=(Playable left, Playable right) => !left.Equals(right);

    private static void CheckIndex(int index, int count)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "The playable has " + count + " inputs.");
        }
    }
}
