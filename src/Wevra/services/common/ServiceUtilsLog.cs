namespace Wevra.Wdk.Services.Common;

/// <summary>Names the logger of <see cref="ServiceUtils"/> and of the response envelope.</summary>
public class ServiceUtilsLog
{
}
