namespace Vantor.Java;

/// <summary>
/// An object of a registered host class: its instance fields, the state its C# host code keeps in
/// <see cref="State"/>, and calls of its methods by name. It is released once nothing needs it; a released object
/// refuses every further use.
/// </summary>
public sealed class JavaObject
{
    private readonly Dictionary<string, object?> _fields;

    internal JavaObject(JavaClass javaClass)
    {
        Class = javaClass;
        _fields = new Dictionary<string, object?>(javaClass.InstanceFields, StringComparer.Ordinal);
    }

    public JavaClass Class { get; }

    /// <summary>Whatever the host code keeps with the object (the C# thing it stands for).</summary>
    public object? State { get; set; }

    public bool IsReleased { get; private set; }

    /// <summary>Calls the instance method of this name whose parameters fit the arguments, returning nothing.</summary>
    public void Call(string methodName, params object?[] args) => JavaInterop.Invoke(this, Class, methodName, args, isStatic: false, typeof(void));

    /// <summary>Calls the instance method of this name whose parameters fit the arguments and whose result is a <typeparamref name="T"/>.</summary>
    public T? Call<T>(string methodName, params object?[] args) =>
        (T?)JavaInterop.Invoke(this, Class, methodName, args, isStatic: false, typeof(T));

    /// <summary>The value of an instance field.</summary>
    public T? Get<T>(string fieldName)
    {
        CheckLive();
        if (!_fields.TryGetValue(fieldName, out object? value))
        {
            throw JavaException.NoSuchField(Class.Name, fieldName);
        }

        return value is null ? default : value is T typed ? typed
            : throw new JavaException("java.lang.ClassCastException", $"{Class.Name}.{fieldName} is not a {typeof(T).Name}");
    }

    /// <summary>Sets an instance field the class declares.</summary>
    public void Set(string fieldName, object? value)
    {
        CheckLive();
        if (!_fields.ContainsKey(fieldName))
        {
            throw JavaException.NoSuchField(Class.Name, fieldName);
        }

        _fields[fieldName] = value;
    }

    /// <summary>Lets the object go; further calls on it fail.</summary>
    public void Release() => IsReleased = true;

    internal void CheckLive()
    {
        if (IsReleased)
        {
            throw new JavaException("java.lang.IllegalStateException", $"an object of {Class.Name} was used after its release");
        }
    }

    public override string ToString() => Class.Name + (IsReleased ? " (released)" : "");
}
