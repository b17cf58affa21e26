using Vantor;

namespace Fixtures;

/// <summary>An engine object, to check that destroyed objects are recognisable from scripts.</summary>
public class Gadget(string name) : EngineObject(name)
{
    public static Gadget Make(string name) => new(name);

    public static void Break(Gadget gadget) => DestroyImmediate(gadget);
}
