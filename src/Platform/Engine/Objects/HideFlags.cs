namespace Platform.Engine;

/// <summary>Bit flags saying how an object is shown and kept; the values are fixed.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    HideAndDontSave = 61,
}
