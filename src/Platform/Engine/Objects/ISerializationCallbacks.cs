namespace Platform.Engine;

/// <summary>A component told before its fields are saved and after they were loaded (to repair old data).</summary>
public interface ISerializationCallbacks
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
