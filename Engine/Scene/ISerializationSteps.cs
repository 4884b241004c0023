namespace Engine.Scene;

/// <summary>Steps that the asset loader runs on an object just before it is stored and just after it is loaded.</summary>
public interface ISerializationSteps
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
