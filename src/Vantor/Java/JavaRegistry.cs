namespace Vantor.Java;

/// <summary>The host classes of one engine, by name (a per-engine part, so a new engine starts with none).</summary>
internal sealed class JavaRegistry
{
    private readonly Dictionary<string, JavaClass> _classes = new(StringComparer.Ordinal);

    public void Register(JavaClass javaClass) => _classes[javaClass.Name] = javaClass;

    public bool Unregister(string name) => _classes.Remove(JavaClass.NormalName(name));

    public JavaClass? Find(string name) => _classes.GetValueOrDefault(JavaClass.NormalName(name));
}
