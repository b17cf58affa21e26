namespace Vantor.Java;

/// <summary>How C# values stand for the descriptor's types: bool Z, sbyte B, char C, short S, int I, long J, float F,
/// double D, a text or null for "Ljava/lang/String;", a <see cref="JavaObject"/> or null for other objects.</summary>
internal static class JavaValues
{
    /// <summary>Checks the arguments against the parameters; throws the host's IllegalArgumentException when one does not fit.</summary>
    public static object?[] Check(JavaMethod method, object?[]? args)
    {
        args ??= [];
        var parameters = method.Signature.Parameters;
        if (args.Length != parameters.Count)
        {
            throw JavaException.IllegalArgument($"{method}: {parameters.Count} argument(s) expected, {args.Length} given");
        }

        for (int i = 0; i < args.Length; i++)
        {
            if (!Fits(parameters[i], args[i]))
            {
                throw JavaException.IllegalArgument(
                    $"{method}: argument {i + 1} must be {parameters[i]}, not {JavaSignature.DescriptorOf(args[i])}");
            }
        }

        return args;
    }

    public static bool Fits(JavaType type, object? value) => type.Kind switch
    {
        JavaKind.Boolean => value is bool,
        JavaKind.Byte => value is sbyte,
        JavaKind.Char => value is char,
        JavaKind.Short => value is short,
        JavaKind.Int => value is int,
        JavaKind.Long => value is long,
        JavaKind.Float => value is float,
        JavaKind.Double => value is double,
        JavaKind.Object when type.IsString => value is null or string,
        JavaKind.Object when type.Descriptor == "Ljava/lang/Object;" => value is null or string or JavaObject,
        JavaKind.Object => value is null || (value is JavaObject obj && obj.Class.Name == type.ClassName),
        JavaKind.Array => value is null,
        _ => false,
    };

    /// <summary>Whether a body's result fits the declared return type.</summary>
    public static bool FitsReturn(JavaType type, object? value) =>
        type.Kind == JavaKind.Void ? value is null
        : type.Kind is JavaKind.Object or JavaKind.Array ? value is null or string or JavaObject
        : Fits(type, value);

    /// <summary>Whether a method returning <paramref name="type"/> serves a call that wants a <paramref name="result"/> back.</summary>
    public static bool Returns(JavaType type, Type result) =>
        result == typeof(void) ? type.Kind == JavaKind.Void
        : result == typeof(bool) ? type.Kind == JavaKind.Boolean
        : result == typeof(int) ? type.Kind == JavaKind.Int
        : result == typeof(long) ? type.Kind == JavaKind.Long
        : result == typeof(float) ? type.Kind == JavaKind.Float
        : result == typeof(double) ? type.Kind == JavaKind.Double
        : result == typeof(string) ? type.IsString
        : result == typeof(JavaObject) ? type.Kind is JavaKind.Object or JavaKind.Array && !type.IsString
        : result == typeof(object) && type.Kind != JavaKind.Void;

    /// <summary>Whether every argument fits its parameter (for the lookups by name).</summary>
    public static bool Accepts(JavaSignature signature, object?[] args)
    {
        if (signature.Parameters.Count != args.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            if (!Fits(signature.Parameters[i], args[i]))
            {
                return false;
            }
        }

        return true;
    }
}
