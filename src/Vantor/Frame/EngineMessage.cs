namespace Vantor;

/// <summary>
/// A callback that the engine sends to the behaviours of one object that declare a method of its name (public or
/// not) taking no argument, or one argument of <see cref="ParameterType"/> or a base of it. The method is found
/// once per behaviour type and called through a typed delegate, so a send allocates nothing.
/// </summary>
public class EngineMessage
{
    private static int s_count;

    public EngineMessage(string name)
        : this(name, null)
    {
    }

    private protected EngineMessage(string name, Type? parameterType, Type? secondParameterType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        ParameterType = parameterType;
        SecondParameterType = secondParameterType;
        Id = Interlocked.Increment(ref s_count) - 1;
    }

    public string Name { get; }

    /// <summary>The type of the argument, or null for a callback without one.</summary>
    public Type? ParameterType { get; }

    /// <summary>The type of a second argument, or null for a callback with fewer.</summary>
    public Type? SecondParameterType { get; }

    internal int Id { get; }

    public override string ToString() => Name;
}

/// <summary>An engine callback with one argument of type <typeparamref name="T"/>.</summary>
public sealed class EngineMessage<T>(string name) : EngineMessage(name, typeof(T))
{
}

/// <summary>An engine callback with two arguments.</summary>
public sealed class EngineMessage<T1, T2>(string name) : EngineMessage(name, typeof(T1), typeof(T2))
{
}
