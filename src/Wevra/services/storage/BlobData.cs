namespace Wevra.Wdk.Services.Storage;

/// <summary>A read blob: its text and token; <see cref="IsBlobChanged"/> is false only when a conditional read found it unchanged.</summary>
public class BlobData
{
    public BlobData(string blob, Cas cas, bool isBlobChanged)
    {
        Blob = blob;
        Cas = cas;
        IsBlobChanged = isBlobChanged;
    }

    public string Blob { get; }

    public Cas Cas { get; }

    public bool IsBlobChanged { get; }
}
