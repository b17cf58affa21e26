/*
 * Models a number with a label that scripts can create, read, change and watch.
 */
namespace Fixtures;

/// <summary>Instance members for the binding tests: constructors, properties, fields, an indexer, an event.</summary>
public class Counter
{
    public static Counter Shared { get; } = new(100);

    public string Label = "counter";

    public Counter()
    {
    }

    public Counter(int start) => Value = start;

    public Counter(string label, int start)
    {
        Label = label;
        Value = start;
    }

    public event Action<int>? Changed;

    public int Value { get; set; }

    public int Doubled => Value * 2;

    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public Func<int, int>? Transform { get; set; }

    public int this[int index] => index * 10;

    /// <summary>
    /// Nothing is stored per key: setting ["a"] to "b" makes Label "a:b", while reading ["a"] gives
    /// "a=" and Value.
    /// </summary>
    public string this[string key]
    {
        get => key + "=" + Value;
        set => Label = key + ":" + value;
    }

    public void Increment() => Increment(1);

    /// <summary>
    /// Handlers receive the new total, not the step. Assigning Value directly raises no event.
    /// </summary>
    public void Increment(int by)
    {
        Value += by;
        Changed?.Invoke(Value);
    }

    public Counter Self() => this;

    public int Apply(int x) => Transform!(x);

    public override string ToString() => "Counter(" + Value + ")";
}
