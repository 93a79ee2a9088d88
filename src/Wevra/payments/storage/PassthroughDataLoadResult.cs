namespace Wevra.Payments.IAP.Impl;

/// <summary>What a load read: the records by request id and the transactions associated with them.</summary>
public class PassthroughDataLoadResult
{
    public PassthroughDataLoadResult(Dictionary<string, PassthroughData> passthroughDataSet, Dictionary<string, string?> associatedSet)
    {
        PassthroughDataSet = passthroughDataSet;
        AssociatedSet = associatedSet;
    }

    public Dictionary<string, PassthroughData> PassthroughDataSet { get; }

    public Dictionary<string, string?> AssociatedSet { get; }

    /// <summary>False when records that could not be read were not kept aside either: the loaded file is their only copy.</summary>
    public bool KeptWhole { get; init; } = true;
}
