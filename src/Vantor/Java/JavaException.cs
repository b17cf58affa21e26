namespace Vantor.Java;

/// <summary>
/// A failure on the host side of the Java interop, as it reaches the caller: a class, method or field that does not
/// exist, arguments that do not fit the descriptor, a released object, or an error raised by the host method itself.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message, Exception? inner = null)
        : base(javaClassName + ": " + message, inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The host's name of the error ("java.lang.ClassNotFoundException", ...).</summary>
    public string JavaClassName { get; }

    internal static JavaException ClassNotFound(string name) => new("java.lang.ClassNotFoundException", name);

    internal static JavaException NoSuchMethod(string className, string name, string descriptor) =>
        new("java.lang.NoSuchMethodError", className + "." + name + descriptor);

    internal static JavaException NoSuchField(string className, string name) =>
        new("java.lang.NoSuchFieldError", className + "." + name);

    internal static JavaException IllegalArgument(string message) => new("java.lang.IllegalArgumentException", message);
}
