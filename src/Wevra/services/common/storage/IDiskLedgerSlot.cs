namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Room on a job for the disk ledger's mark (one object naming the ledger that holds it and the file generation), so
/// the ledger needs no map entry per job. Only the ledger reads or writes it, on its owner's thread.
/// </summary>
internal interface IDiskLedgerSlot
{
    object? LedgerMark { get; set; }
}
