/// <summary>Marks a component field for a button in editor tooling; <see cref="Name"/> is the button's text, none when not given.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EditorButtonAttribute : Attribute
{
    public EditorButtonAttribute()
    {
    }

    public EditorButtonAttribute(string name) => Name = name;

    public string? Name { get; }
}
