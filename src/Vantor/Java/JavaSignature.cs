/*
 * Turns descriptor text into the typed form that the interop calls check arguments and results
 * against. TryParse moves one cursor through the text, and TryReadType consumes one type at a
 * time, leaving the cursor just past it. Parse wraps the same walk and throws instead of returning
 * false. In the other direction, DescriptorOf names a runtime value's type for error messages.
 */
namespace Vantor.Java;

/// <summary>
/// A parsed method descriptor in the virtual machine's form: "(" parameter types ")" return type, with the letters
/// Z B C S I J F D, "L" class ";" for objects, "[" for arrays and V for a void return ("(ILjava/lang/String;)Z").
/// </summary>
public sealed class JavaSignature
{
    /// <summary>
    /// Private, so an instance comes only from a successful TryParse, and the text and the parsed
    /// types agree.
    /// </summary>
    private JavaSignature(string descriptor, JavaType[] parameters, JavaType returnType)
    {
        Descriptor = descriptor;
        Parameters = parameters;
        ReturnType = returnType;
    }

    public string Descriptor { get; }

    /// <summary>
    /// In declaration order; JavaValues matches arguments to these by position and count.
    /// </summary>
    public IReadOnlyList<JavaType> Parameters { get; }

    public JavaType ReturnType { get; }

    /// <summary>Parses a descriptor; false (with the reason) for text that is not one.</summary>
    public static bool TryParse(string? descriptor, out JavaSignature? signature, out string error)
    {
        signature = null;
        if (string.IsNullOrEmpty(descriptor) || descriptor[0] != '(')
        {
            error = "a method descriptor begins with '('";
            return false;
        }

        var parameters = new List<JavaType>();
        int at = 1;
        // Stops at ')' or at the end of the text; the check after the loop tells the two apart.
        // "()V" skips the loop and gives no parameters.
        while (at < descriptor.Length && descriptor[at] != ')')
        {
            if (!TryReadType(descriptor, ref at, allowVoid: false, out var type, out error))
            {
                return false;
            }

            parameters.Add(type);
        }

        if (at >= descriptor.Length)
        {
            error = "the parameter list has no ')'";
            return false;
        }

        at++;
        if (!TryReadType(descriptor, ref at, allowVoid: true, out var returnType, out error))
        {
            return false;
        }

        // The whole text must be consumed: "()VI" leaves the cursor at 3 of 4 and is refused.
        if (at != descriptor.Length)
        {
            error = "text follows the return type";
            return false;
        }

        signature = new JavaSignature(descriptor, [.. parameters], returnType);
        return true;
    }

    /// <summary>Parses a descriptor.</summary>
    /// <exception cref="ArgumentException">The text is not a method descriptor.</exception>
    public static JavaSignature Parse(string descriptor) =>
        TryParse(descriptor, out var signature, out string error)
            ? signature!
            : throw new ArgumentException($"'{descriptor}' is not a method descriptor: {error}", nameof(descriptor));

    /// <summary>The descriptor letter or form of a value's kind: a text is "Ljava/lang/String;", an object its class's.</summary>
    internal static string DescriptorOf(object? value) => value switch
    {
        null => "Ljava/lang/Object;",
        bool => "Z",
        int => "I",
        long => "J",
        float => "F",
        double => "D",
        string => JavaType.StringDescriptor,
        JavaObject obj => "L" + obj.Class.Name.Replace('.', '/') + ";",
        _ => "?",
    };

    public override string ToString() => Descriptor;

    /// <summary>
    /// Reads the type that starts at the cursor. On success the cursor stands on the next unread
    /// character and the error is empty; on failure the caller must give up.
    /// </summary>
    private static bool TryReadType(string text, ref int at, bool allowVoid, out JavaType type, out string error)
    {
        type = default;
        error = "";
        if (at >= text.Length)
        {
            error = "a type is missing";
            return false;
        }

        int start = at;
        char letter = text[at];
        JavaKind kind;
        switch (letter)
        {
            // Void counts only as a return type; as a parameter or array element, V falls through
            // to the default error.
            case 'V' when allowVoid:
                kind = JavaKind.Void;
                break;
            case 'Z':
                kind = JavaKind.Boolean;
                break;
            case 'B':
                kind = JavaKind.Byte;
                break;
            case 'C':
                kind = JavaKind.Char;
                break;
            case 'S':
                kind = JavaKind.Short;
                break;
            case 'I':
                kind = JavaKind.Int;
                break;
            case 'J':
                kind = JavaKind.Long;
                break;
            case 'F':
                kind = JavaKind.Float;
                break;
            case 'D':
                kind = JavaKind.Double;
                break;
            case 'L':
                int end = text.IndexOf(';', at);
                // Refuses a missing ';' and the empty name "L;". The name's characters are not
                // checked.
                if (end < 0 || end == at + 1)
                {
                    error = "an object type has no class name and ';'";
                    return false;
                }

                at = end + 1;
                // Keeps the 'L' and ';', which JavaType.ClassName cuts off and IsString compares.
                // In "(ILjava/lang/String;)Z" the type starts at 2, ';' is at 19 and the cursor
                // moves to 20, the ')'.
                type = new JavaType(JavaKind.Object, text[start..at]);
                return true;
            case '[':
                at++;
                // Reads the element only to validate it and find its end, recursing for nested
                // arrays: "[[I" becomes one Array type with that full text.
                if (!TryReadType(text, ref at, allowVoid: false, out _, out error))
                {
                    return false;
                }

                type = new JavaType(JavaKind.Array, text[start..at]);
                return true;
            default:
                error = $"'{letter}' is not a type letter here";
                return false;
        }

        at++;
        type = new JavaType(kind, letter.ToString());
        return true;
    }
}
