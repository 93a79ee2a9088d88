namespace LocalBackend;

/// <summary>A database the backend cannot open for a cause no fresh file mends; the message names it and what to do.</summary>
public sealed class DatabaseUnusableException(string message, Exception inner) : IOException(message, inner);
