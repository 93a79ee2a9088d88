namespace LocalBackend;

/// <summary>A damaged database file moved aside at the start, where it went and what was wrong with it.</summary>
public sealed record KeptAsideDatabase(string Path, string AsidePath, string Reason);
