namespace Qrx;

/// <summary>A description of a type or member for the GUI test panel.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class DescAttribute : Attribute
{
    public string des = "";

    public DescAttribute()
    {
    }

    public DescAttribute(string des)
    {
        this.des = des ?? "";
    }
}
