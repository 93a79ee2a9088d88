namespace LocalBackend.Tracking;

/// <summary>One record reported in a batch result: its index with the record's own codes.</summary>
public sealed record RecordVerdict(int Index, int HttpCode, int ErrorCode, string ErrorMsg = "");
