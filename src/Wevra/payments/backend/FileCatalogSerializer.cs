using System.Text;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The catalog cache as a file; a write replaces the file whole, so a crash mid-write leaves the old cache.</summary>
public class FileCatalogSerializer : JsonCatalogSerializerCommon
{
    private readonly string filePath;

    public FileCatalogSerializer(string filePath)
    {
        this.filePath = filePath;
    }

    protected override bool IsCatalogPresent() => File.Exists(filePath);

    protected override string ReadCatalog()
    {
        Log<FileCatalogSerializer>.Trace("Entered FileCatalogSerializer.ReadCatalog()");
        return File.ReadAllText(filePath, Encoding.UTF8);
    }

    protected override void WriteCatalog(string contents)
    {
        Log<FileCatalogSerializer>.Trace("Entered FileCatalogSerializer.WriteCatalog() filepath={0} contents = {1}", filePath, contents);
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = filePath + ".tmp";
        File.WriteAllText(temporary, contents, new UTF8Encoding(false));
        File.Move(temporary, filePath, true);
    }
}
