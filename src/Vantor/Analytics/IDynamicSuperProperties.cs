namespace Vantor.Analytics;

/// <summary>Gives the properties that the analytics component adds to every event at the moment it records it.</summary>
public interface IDynamicSuperProperties
{
    Dictionary<string, object?> GetDynamicSuperProperties();
}
