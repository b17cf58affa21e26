namespace Vantor.Timeline;

/// <summary>Lets a stored object turn its run-time form into its stored fields and back.</summary>
public interface IStoreCallbacks
{
    /// <summary>Before the stored fields are written.</summary>
    void OnBeforeSerialize();

    /// <summary>After the stored fields were read.</summary>
    void OnAfterDeserialize();
}
