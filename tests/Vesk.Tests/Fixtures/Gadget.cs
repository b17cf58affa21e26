using Vantor;

namespace Fixtures;

/// <summary>An engine object, to check that destroyed objects are recognisable from scripts.</summary>
public class Gadget(string name) : EngineObject(name)
{
    public string Label { get; set; } = "label";

    public int Pokes;

    public event Action? Poked;

    public static Gadget Make(string name) => new(name);

    public static void Break(Gadget gadget) => DestroyImmediate(gadget);

    public int this[int index] => index;

    public void Poke()
    {
        Pokes++;
        Poked?.Invoke();
    }

    public Gadget Same(Gadget other) => other;
}
