using System.Collections;
using Platform.Engine.Resources;

namespace Tavrel.Utility;

/// <summary>Engine asynchronous operations as frame-stepped routines.</summary>
public static class OperationExtensions
{
    /// <summary>A routine that waits, frame by frame, until the operation is done, then ends.</summary>
    public static IEnumerator YieldReturn(this ResourceLoad operation)
    {
        while (!operation.IsDone)
        {
            yield return null;
        }
    }
}
