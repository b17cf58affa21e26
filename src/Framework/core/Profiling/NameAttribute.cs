namespace Qrx;

/// <summary>A display name for a type or method in the GUI test panel.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class NameAttribute : Attribute
{
    public string name = "";

    public NameAttribute()
    {
    }

    public NameAttribute(string name)
    {
        this.name = name ?? "";
    }
}
