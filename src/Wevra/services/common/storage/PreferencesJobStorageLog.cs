namespace Wevra.Wdk.Services.Common;

/// <summary>Names the one logger of every preferences job storage.</summary>
public class PreferencesJobStorageLog
{
}
