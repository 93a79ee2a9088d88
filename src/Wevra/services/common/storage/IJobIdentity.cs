namespace Wevra.Wdk.Services.Common;

/// <summary>
/// A job serializer that can name a job's identity, the same for every copy of its line, so a load that meets one job
/// in two files (a copy written before its old file went, then a stop) hands it over once.
/// </summary>
internal interface IJobIdentity<TJob>
{
    /// <summary>The job's identity, or null when it has none (lines of older runs carry none): such a job is never merged.</summary>
    string? IdentityOf(TJob job);
}
