namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Room on a job for the disk ledger's mark (which ledger holds it and in which file generation), so the ledger
/// needs no map entry per job. Only the ledger reads or writes it, on its owner's thread.
/// </summary>
internal interface IDiskLedgerSlot
{
    object? LedgerOwner { get; set; }

    long LedgerGeneration { get; set; }
}
