namespace Framework.Tests.Core;

/// <summary>A fact that needs the xz tool; skipped with a message where it is missing.</summary>
public sealed class XzFactAttribute : FactAttribute
{
    public XzFactAttribute()
    {
        if (!XzProcess.IsAvailable)
        {
            Skip = "xz is not installed on this machine: the LZMA interoperability check needs `xz --format=lzma`.";
        }
    }
}
