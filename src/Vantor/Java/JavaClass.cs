namespace Vantor.Java;

/// <summary>
/// A host class written in C#: its name ("android.graphics.Rect"), static and instance methods by name and
/// descriptor, constructors by descriptor, static fields and the instance fields its objects carry. Build it with the
/// chained calls, then register it with <see cref="JavaInterop.Register"/>; scripts reach registered classes only.
/// </summary>
public sealed class JavaClass
{
    private readonly List<JavaMethod> _methods = [];
    private readonly List<JavaMethod> _constructors = [];
    private readonly Dictionary<string, object?> _staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _instanceFields = new(StringComparer.Ordinal);

    /// <param name="name">The class name with '.' or '/' separators; kept with '.'.</param>
    public JavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = NormalName(name);
    }

    public string Name { get; }

    /// <summary>Adds a static method; the body gets the arguments converted to the descriptor's types.</summary>
    public JavaClass StaticMethod(string name, string descriptor, Func<object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return AddMethod(name, descriptor, isStatic: true, (_, args) => body(args));
    }

    /// <summary>Adds an instance method; the body gets the object and the converted arguments.</summary>
    public JavaClass Method(string name, string descriptor, Func<JavaObject, object?[], object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return AddMethod(name, descriptor, isStatic: false, (self, args) => body(self!, args));
    }

    /// <summary>Adds a constructor (a "V" return); the body sets the new object up.</summary>
    public JavaClass Constructor(string descriptor, Action<JavaObject, object?[]>? body = null)
    {
        var signature = CheckedSignature("<init>", descriptor);
        if (signature.ReturnType.Kind != JavaKind.Void)
        {
            throw new ArgumentException("A constructor's descriptor returns V.", nameof(descriptor));
        }

        _constructors.Add(new JavaMethod(this, "<init>", signature, isStatic: false, (self, args) =>
        {
            body?.Invoke(self!, args);
            return null;
        }));
        return this;
    }

    /// <summary>Declares a static field with its value.</summary>
    public JavaClass StaticField(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _staticFields[name] = value;
        return this;
    }

    /// <summary>Declares an instance field; each new object starts with <paramref name="initial"/>.</summary>
    public JavaClass Field(string name, object? initial = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _instanceFields[name] = initial;
        return this;
    }

    /// <summary>The static method of this name and descriptor, or null.</summary>
    public JavaMethod? FindStaticMethod(string name, string descriptor) => Find(name, descriptor, isStatic: true);

    /// <summary>The instance method of this name and descriptor, or null.</summary>
    public JavaMethod? FindMethod(string name, string descriptor) => Find(name, descriptor, isStatic: false);

    internal IReadOnlyList<JavaMethod> Methods => _methods;

    internal IReadOnlyList<JavaMethod> Constructors => _constructors;

    internal IReadOnlyDictionary<string, object?> InstanceFields => _instanceFields;

    internal object? GetStaticField(string name) =>
        _staticFields.TryGetValue(name, out object? value) ? value : throw JavaException.NoSuchField(Name, name);

    internal void SetStaticField(string name, object? value)
    {
        if (!_staticFields.ContainsKey(name))
        {
            throw JavaException.NoSuchField(Name, name);
        }

        _staticFields[name] = value;
    }

    internal static string NormalName(string name) => name.Replace('/', '.');

    public override string ToString() => Name;

    private JavaClass AddMethod(string name, string descriptor, bool isStatic, Func<JavaObject?, object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var signature = CheckedSignature(name, descriptor);
        if (Find(name, descriptor, isStatic) != null)
        {
            throw new ArgumentException($"{Name}.{name}{descriptor} is declared twice.", nameof(name));
        }

        _methods.Add(new JavaMethod(this, name, signature, isStatic, body));
        return this;
    }

    private static JavaSignature CheckedSignature(string name, string descriptor)
    {
        var signature = JavaSignature.Parse(descriptor);
        foreach (var parameter in signature.Parameters)
        {
            if (parameter.Kind == JavaKind.Array)
            {
                throw new ArgumentException($"{name}{descriptor}: array parameters are not supported by the host classes.", nameof(descriptor));
            }
        }

        return signature;
    }

    private JavaMethod? Find(string name, string descriptor, bool isStatic)
    {
        foreach (var method in _methods)
        {
            if (method.IsStatic == isStatic && method.Name == name && method.Descriptor == descriptor)
            {
                return method;
            }
        }

        return null;
    }
}
