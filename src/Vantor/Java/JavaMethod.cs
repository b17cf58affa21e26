namespace Vantor.Java;

/// <summary>
/// A method of a registered host class: its name, descriptor and body. A lookup returns it as the method's handle;
/// the calls of <see cref="JavaInterop"/> check the arguments against the descriptor before the body runs.
/// </summary>
public sealed class JavaMethod
{
    private readonly Func<JavaObject?, object?[], object?> _body;

    internal JavaMethod(JavaClass owner, string name, JavaSignature signature, bool isStatic, Func<JavaObject?, object?[], object?> body)
    {
        Owner = owner;
        Name = name;
        Signature = signature;
        IsStatic = isStatic;
        _body = body;
    }

    public JavaClass Owner { get; }

    public string Name { get; }

    public JavaSignature Signature { get; }

    public string Descriptor => Signature.Descriptor;

    public bool IsStatic { get; }

    /// <summary>Runs the body with arguments already checked; a host error becomes a <see cref="JavaException"/>.</summary>
    internal object? Run(JavaObject? self, object?[] args)
    {
        try
        {
            return _body(self, args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException("java.lang.RuntimeException", e.Message, e);
        }
    }

    public override string ToString() => Owner.Name + "." + Name + Descriptor;
}
