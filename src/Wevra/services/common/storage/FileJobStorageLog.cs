namespace Wevra.Wdk.Services.Common;

/// <summary>Names the one logger of every file job storage.</summary>
public class FileJobStorageLog
{
}
