namespace Vantor.Java;

/// <summary>One type of a method descriptor: its kind and, for objects and arrays, its descriptor text.</summary>
public readonly record struct JavaType(JavaKind Kind, string Descriptor)
{
    /// <summary>The descriptor of the host's text type.</summary>
    public const string StringDescriptor = "Ljava/lang/String;";

    /// <summary>Whether this is the host's text type.</summary>
    public bool IsString => Kind == JavaKind.Object && Descriptor == StringDescriptor;

    /// <summary>The class name of an object type with '.' separators ("java.lang.String"); "" for other kinds.</summary>
    public string ClassName => Kind == JavaKind.Object ? Descriptor[1..^1].Replace('/', '.') : "";

    public override string ToString() => Descriptor;
}
