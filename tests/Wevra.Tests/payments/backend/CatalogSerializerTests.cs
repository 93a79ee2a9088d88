/*
 * Checks the cached catalog in its two stores, a file and the preferences, by saving a
 * CachedCatalog and loading it back through the serializer. The file tests work on one path in a
 * unique temp folder that Dispose removes. They pin the difference between no cache (NoCacheFound)
 * and one that cannot be read (Unknown), and that a failed save reports an error and leaves the
 * earlier cache as it was. Prices must survive the trip exactly, though JSON numbers may be read
 * as doubles.
 */
using Platform.Files;
using Platform.Tests.Files;
using Wevra.Core.Util;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Backend;

public sealed class CatalogSerializerTests : PaymentsTest
{
    /// <summary>
    /// Only the path is built here. The folders do not exist yet, so a first save must create both
    /// levels.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "wevra-catalog-" + Guid.NewGuid().ToString("N"), "IAP", "cachedCatalog.json");

    public static TheoryData<string> Kinds => new() { "file", "prefs" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SavedCatalog_LoadsBack_WithItsTimestampAndValidItems(string kind)
    {
        var serializer = Serializer(kind);
        var stamp = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var item = new PurchasableItem("com.example.coins100") { ProductCode = "coins", Name = "Coins", PriceAmount = 0.99m };

        // Must come before the save: it shows that a store with nothing in it reports
        // NoCacheFound.
        Assert.Equal(CatalogSerializerError.NoCacheFound, serializer.Load().ErrorValue);
        // The second item has no product code and must not come back, which is why a single item
        // is expected below.
        Assert.True(serializer.Save(new CachedCatalog([item, new PurchasableItem("no-code")], stamp)).IsSuccessful);
        var loaded = serializer.Load();

        Assert.True(loaded.IsSuccessful);
        Assert.Equal(stamp, loaded.SuccessValue.CatalogTimestamp);
        Assert.Equal(("coins", 0.99m), (Assert.Single(loaded.SuccessValue.Items).ProductCode, loaded.SuccessValue.Items.First().PriceAmount));
    }

    /// <summary>
    /// A price is written as a JSON number only if it reads back the same. The 28-decimal value and
    /// decimal.MaxValue (79228162514264337593543950335) have more digits than a double holds, so
    /// they are stored in another form and must still load exactly.
    /// </summary>
    [Theory]
    [InlineData("0.00005", true)]
    [InlineData("1234567.891234567", true)]
    [InlineData("4.99", true)]
    [InlineData("-0.5", true)]
    [InlineData("12", true)]
    [InlineData("0.1234567890123456789012345678", false)]
    [InlineData("79228162514264337593543950335", false)]
    public void Prices_RoundTripThroughTheCacheExactly_AsNumbersWhereANumberReadsBackTheSame(string text, bool asNumber)
    {
        var price = decimal.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
        var catalog = CatalogProduct.FromDictionary(new Dictionary<string, object> { ["product_code"] = "coins", ["product_id"] = "p", ["usd_amount"] = 1L });
        // Assigned directly, so the test price does not pass through the dictionary parsing first.
        catalog.UsdAmount = price;
        var item = new PurchasableItem(catalog, new StoreProduct("p", "Coins", "d", "$", "USD", price));
        var serializer = new FileCatalogSerializer(_file);

        serializer.Save(new CachedCatalog([item], DateTime.UnixEpoch));
        var read = Assert.Single(serializer.Load().SuccessValue.Items);

        // The price is stored in three places, on the item, its store info and its catalog info,
        // and each must be exact.
        Assert.Equal((price, price, price), (read.PriceAmount, read.StoreInfo!.PriceAmount, read.CatalogInfo!.UsdAmount));
        Assert.Equal(asNumber, File.ReadAllText(_file).Contains("\"price_amount\":" + text, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("IAP/cachedCatalog.json")]
    [InlineData("cachedCatalog.json")]
    public void RelativePath_WithoutADataFolder_IsNeitherReadNorSaved(string path)
    {
        // The first path segment, "IAP" or the bare file name, is what a stray write would create
        // in the current directory.
        var stray = Path.Combine(System.Environment.CurrentDirectory, path.Split('/')[0]);
        // Remembered so that an entry which was there before the test does not make it fail.
        var existed = File.Exists(stray) || Directory.Exists(stray);
        var serializer = new FileCatalogSerializer(path);

        var saved = serializer.Save(new CachedCatalog([new PurchasableItem("com.example.coins100") { ProductCode = "coins" }], DateTime.UnixEpoch));

        Assert.Equal("Exception while trying to save the catalog.", saved.ErrorInfo?.Message);
        Assert.Equal(CatalogSerializerError.NoCacheFound, serializer.Load().ErrorValue);
        Assert.True(existed || !(File.Exists(stray) || Directory.Exists(stray)), stray + " was written");
        Assert.Contains(Lines(Wevra.Core.WLogger.LogLevel.Error), l => l.StartsWith("The catalog cache has no data folder", StringComparison.Ordinal));
    }

    [Fact]
    public void WriteThatFails_LeavesThePreviousCacheWhole()
    {
        var serializer = new FileCatalogSerializer(_file);
        var item = new PurchasableItem("com.example.coins100") { ProductCode = "coins" };
        serializer.Save(new CachedCatalog([item], DateTime.UnixEpoch));
        var before = File.ReadAllText(_file);
        // The temporary file cannot be made, as when the disk fills mid-write.
        Directory.CreateDirectory(_file + ".tmp");

        // The extra item makes the new content differ from the old, so an unchanged file proves
        // that nothing of this save reached it.
        var saved = serializer.Save(new CachedCatalog([item, new PurchasableItem("com.example.gems") { ProductCode = "gems" }], DateTime.UnixEpoch));

        Assert.Equal("Exception while trying to save the catalog.", saved.ErrorInfo?.Message);
        Assert.Equal(before, File.ReadAllText(_file));
    }

    /// <summary>
    /// In order: no JSON at all, a missing timestamp, a timestamp that is text, and a catalog that
    /// is an object and not a list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"catalog\":[]}")]
    [InlineData("{\"timestamp\":\"soon\",\"catalog\":[]}")]
    [InlineData("{\"timestamp\":1,\"catalog\":{}}")]
    public void UnreadableCache_LoadsAsUnknown_AndIsLeftInPlace(string text)
    {
        // The test writes the file itself, so it has to create the folder that a save would
        // otherwise make.
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, text);

        var loaded = new FileCatalogSerializer(_file).Load();

        Assert.Equal((CatalogSerializerError.Unknown, "Exception while loading the catalog."), (loaded.ErrorValue, loaded.ErrorInfo!.Message));
        Assert.Equal(text, File.ReadAllText(_file));
    }

    /// <summary>A cache that is a link (to a file elsewhere, to a device) or a file far too big is never read through or whole: kept aside in one line.</summary>
    [Theory]
    [InlineData(EntryShapes.Outside)]
    [InlineData(EntryShapes.Zero)]
    [InlineData(EntryShapes.Sparse)]
    public void ACacheThatIsNoSmallRegularFile_LoadsAsUnknown_AndIsKeptAsideInOneLine(string shape)
    {
        var outside = EntryShapes.Make(_file, shape);
        // Taken before the load, which moves the entry away from this path.
        var kind = DataFile.KindOf(_file);

        var loaded = new FileCatalogSerializer(_file).Load();

        Assert.Equal(CatalogSerializerError.Unknown, loaded.ErrorValue);
        // The same kind under the new name shows that the entry itself was moved: a link is still
        // a link and was not replaced by a copy of its target.
        Assert.Equal(kind, DataFile.KindOf(_file + ".unreadable"));
        Assert.EndsWith($"not a file the purchases wrote; it is kept as {_file}.unreadable", Assert.Single(Lines(Wevra.Core.WLogger.LogLevel.Error)), StringComparison.Ordinal);
        Assert.Null(outside.Changed());
    }

    public override void Dispose()
    {
        // Two levels up from the file, past "IAP", lies the unique folder. It may not exist, as
        // when the preferences store was used, hence the check before deleting.
        var root = Path.GetDirectoryName(Path.GetDirectoryName(_file))!;
        if (Directory.Exists(root)) Directory.Delete(root, true);
        base.Dispose();
    }

    /// <summary>
    /// The preferences live in a new in-memory object for each call, so a test must save and load
    /// through the same serializer instance.
    /// </summary>
    private CatalogSerializerBase Serializer(string kind) =>
        kind == "file" ? new FileCatalogSerializer(_file) : new PrefsCatalogSerializer(new InMemoryPreferences(), "IAPCatalogCache");
}
