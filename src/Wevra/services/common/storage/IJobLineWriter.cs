using System.Text;

namespace Wevra.Wdk.Services.Common;

/// <summary>A job serializer that can also write a job's line into a builder of its own, sparing the line's string.</summary>
internal interface IJobLineWriter<TJob>
{
    /// <summary>
    /// The text <see cref="IJobSerializer{TJob}.Serialize"/> gives, in a builder that stays valid until the next call
    /// on the same thread; none when the serializer gives none.
    /// </summary>
    StringBuilder? WriteLine(TJob job);
}
