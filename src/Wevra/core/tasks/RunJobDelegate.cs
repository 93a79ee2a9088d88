namespace Wevra.Core.Util;

/// <summary>Sends one batch; the answer always ends it.</summary>
public delegate void RunJobDelegate<TJob>(IEnumerable<TJob> jobs, Action callback);
