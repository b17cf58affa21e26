namespace Vantor.Java;

/// <summary>
/// The engine's Java interop, over the host classes registered in C# (the Android host's Java code cannot run here):
/// classes by name, static and instance methods by name and descriptor, typed calls, fields, new objects, and the
/// host's messages to a named scene object's method. Only registered classes exist; no name reaches a .NET type.
/// Calls are main-thread only; <see cref="SendMessage"/> may come from any thread.
/// </summary>
public static class JavaInterop
{
    private static JavaRegistry Registry => Engine.Current.GetSubsystem<JavaRegistry>();

    /// <summary>Registers a host class with the current engine, replacing one of the same name.</summary>
    public static void Register(JavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        Registry.Register(javaClass);
    }

    /// <summary>Removes a host class; false when none had the name.</summary>
    public static bool Unregister(string className) => Registry.Unregister(className);

    /// <summary>Whether a host class of this name is registered.</summary>
    public static bool HasClass(string className) => !string.IsNullOrEmpty(className) && Registry.Find(className) != null;

    /// <summary>The host class of this name ('.' or '/' separators).</summary>
    /// <exception cref="JavaException">No such class is registered (ClassNotFoundException).</exception>
    public static JavaClass FindClass(string className)
    {
        if (string.IsNullOrEmpty(className))
        {
            throw JavaException.ClassNotFound("(no name)");
        }

        return Registry.Find(className) ?? throw JavaException.ClassNotFound(className);
    }

    /// <summary>The static method of that name and descriptor, or null.</summary>
    public static JavaMethod? GetStaticMethodID(JavaClass javaClass, string name, string descriptor) =>
        javaClass.FindStaticMethod(name, descriptor);

    /// <summary>The instance method of that name and descriptor, or null.</summary>
    public static JavaMethod? GetMethodID(JavaClass javaClass, string name, string descriptor) =>
        javaClass.FindMethod(name, descriptor);

    public static void CallStaticVoid(JavaMethod method, params object?[] args) => CallStatic(method, JavaKind.Void, args);

    public static int CallStaticInt(JavaMethod method, params object?[] args) => (int)CallStatic(method, JavaKind.Int, args)!;

    public static long CallStaticLong(JavaMethod method, params object?[] args) => (long)CallStatic(method, JavaKind.Long, args)!;

    public static float CallStaticFloat(JavaMethod method, params object?[] args) => (float)CallStatic(method, JavaKind.Float, args)!;

    public static bool CallStaticBoolean(JavaMethod method, params object?[] args) => (bool)CallStatic(method, JavaKind.Boolean, args)!;

    public static string? CallStaticString(JavaMethod method, params object?[] args) => (string?)CallStatic(method, JavaKind.Object, args);

    /// <summary>Calls the static method of this name whose parameters fit the arguments, returning nothing.</summary>
    public static void CallStatic(string className, string methodName, params object?[] args) =>
        Invoke(null, FindClass(className), methodName, args, isStatic: true, typeof(void));

    /// <summary>Calls the static method of this name whose parameters fit the arguments and whose result is a <typeparamref name="T"/>.</summary>
    public static T? CallStatic<T>(string className, string methodName, params object?[] args) =>
        (T?)Invoke(null, FindClass(className), methodName, args, isStatic: true, typeof(T));

    /// <summary>The value of a static field.</summary>
    public static T? GetStatic<T>(string className, string fieldName)
    {
        object? value = FindClass(className).GetStaticField(fieldName);
        return value is null ? default : value is T typed ? typed
            : throw new JavaException("java.lang.ClassCastException", $"{className}.{fieldName} is not a {typeof(T).Name}");
    }

    public static void SetStatic(string className, string fieldName, object? value) => FindClass(className).SetStaticField(fieldName, value);

    /// <summary>A new object of the class, through the constructor whose parameters fit the arguments.</summary>
    public static JavaObject New(string className, params object?[] args)
    {
        var javaClass = FindClass(className);
        args ??= [];
        foreach (var constructor in javaClass.Constructors)
        {
            if (JavaValues.Accepts(constructor.Signature, args))
            {
                var created = new JavaObject(javaClass);
                constructor.Run(created, args);
                return created;
            }
        }

        throw JavaException.NoSuchMethod(javaClass.Name, "<init>", "(" + Descriptors(args) + ")V");
    }

    /// <summary>
    /// Sends <paramref name="message"/> to the method <paramref name="methodName"/> of the active scene object named
    /// <paramref name="objectName"/>, on the main thread in the next frame. Safe from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string methodName, string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Engine.Current.JavaMessages.Enqueue(objectName, methodName, message ?? "");
    }

    /// <summary>How many host messages wait for delivery.</summary>
    public static int PendingMessages => Engine.Current.JavaMessages.Count;

    private static object? CallStatic(JavaMethod method, JavaKind returns, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
        {
            throw JavaException.NoSuchMethod(method.Owner.Name, method.Name, method.Descriptor + " (not static)");
        }

        var returnType = method.Signature.ReturnType;
        bool matches = returns == JavaKind.Object ? returnType.IsString : returnType.Kind == returns;
        if (!matches)
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"{method} does not return {returns}");
        }

        return Result(method, method.Run(null, JavaValues.Check(method, args)));
    }

    internal static object? Invoke(JavaObject? self, JavaClass javaClass, string methodName, object?[]? args, bool isStatic, Type result)
    {
        self?.CheckLive();
        args ??= [];
        foreach (var method in javaClass.Methods)
        {
            if (method.IsStatic != isStatic || method.Name != methodName || !JavaValues.Accepts(method.Signature, args)
                || !JavaValues.Returns(method.Signature.ReturnType, result))
            {
                continue;
            }

            return Result(method, method.Run(self, args));
        }

        throw JavaException.NoSuchMethod(javaClass.Name, methodName, "(" + Descriptors(args) + ")" + (result == typeof(void) ? "V" : result.Name));
    }

    private static object? Result(JavaMethod method, object? value) =>
        JavaValues.FitsReturn(method.Signature.ReturnType, value)
            ? value
            : throw new JavaException("java.lang.ClassCastException", $"{method} returned {JavaSignature.DescriptorOf(value)}");

    private static string Descriptors(object?[] args)
    {
        var text = new System.Text.StringBuilder();
        foreach (object? arg in args)
        {
            text.Append(JavaSignature.DescriptorOf(arg));
        }

        return text.ToString();
    }
}
