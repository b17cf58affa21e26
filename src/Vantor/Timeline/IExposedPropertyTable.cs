namespace Vantor.Timeline;

/// <summary>A table of objects by exposed name, through which assets name scene objects they cannot store.</summary>
public interface IExposedPropertyTable
{
    /// <summary>Sets the object under <paramref name="id"/>; null removes the name.</summary>
    void SetReferenceValue(string id, EngineObject? value);

    /// <summary>The object under <paramref name="id"/> (it may have been destroyed since); <paramref name="idValid"/> says whether the name is in the table.</summary>
    EngineObject? GetReferenceValue(string id, out bool idValid);

    void ClearReferenceValue(string id);
}
