using System.Text;
using Platform.Files;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The catalog cache as a file; a write replaces the file whole, so a crash mid-write leaves the old cache.</summary>
public class FileCatalogSerializer : JsonCatalogSerializerCommon
{
    private readonly string filePath;

    // A relative path (no data folder from the device) would put the cache in the working directory: refused.
    private readonly bool hasFolder;

    public FileCatalogSerializer(string filePath)
    {
        this.filePath = filePath;
        hasFolder = FileUtil.IsRootedFolder(filePath);
        if (!hasFolder) Log<FileCatalogSerializer>.Error("The catalog cache has no data folder (\"{0}\"): it will be neither read nor saved", filePath);
    }

    // A link, dangling or not, or a folder under the name is there too: reading it keeps it aside.
    protected override bool IsCatalogPresent() => hasFolder && !DataFile.IsFree(filePath);

    /// <summary>The cache's text from the name's own regular file of a few MiB at most; anything else there is kept aside, in one line.</summary>
    protected override string ReadCatalog()
    {
        Log<FileCatalogSerializer>.Trace("Entered FileCatalogSerializer.ReadCatalog()");
        try
        {
            return FileIOService.ReadText(filePath);
        }
        catch (DataFileException e)
        {
            FileIOService.KeepAside<FileCatalogSerializer>(filePath, e.Shape);
            throw;
        }
    }

    protected override void WriteCatalog(string contents)
    {
        Log<FileCatalogSerializer>.Trace("Entered FileCatalogSerializer.WriteCatalog() filepath={0} contents = {1}", filePath, contents);
        if (!hasFolder) throw new InvalidOperationException("The catalog cache has no data folder: " + filePath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) DataFile.MakeFolder(folder, linkAllowed: true);
        DataFile.Replace(filePath, filePath + ".tmp", new UTF8Encoding(false).GetBytes(contents));
    }
}
