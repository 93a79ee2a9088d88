namespace Wevra.Wdk.Services.Common;

/// <summary>Turns a job into one line of text and back.</summary>
public interface IJobSerializer<TJob>
{
    /// <summary>One line without line breaks and with at least one comma; the part after the last comma is the trailer.</summary>
    string Serialize(TJob job);

    /// <summary>Rebuilds a job from the text before the last comma and the trailer; may throw on bad input.</summary>
    TJob Deserialize(string data, string additional);
}
