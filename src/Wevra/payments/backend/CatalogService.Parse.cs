/*
 * Turns the downloaded catalog text into products in three steps: parse the JSON object, verify
 * the digest, then sort the entries into valid and invalid ones. The digest is checked before an
 * entry is read as a product, so a refused catalog yields no products at all. VerifyCatalog is
 * static and depends only on its arguments; ParseProducts hands it the service's shared key. Each
 * refusal comes back as a result with its own error code, not as an exception thrown here.
 */
using System.Globalization;
using System.Text;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// Reading the catalog text and checking its digest over the array as the kit's writer writes it.
public partial class CatalogService
{
    public override FetchCatalogProductsResult ParseProducts(string? strResponse, WebResult? result)
    {
        Logger.Trace("Entered CatalogService.FetchCatalogProductsResult() strResponse = {0}, result = {1}", strResponse, result);
        if (string.IsNullOrEmpty(strResponse))
        {
            return new FetchCatalogProductsResult(FetchCatalogProductsError.EmptyResponse, Format(
                "Catalog response is empty. Check S3 content at: {0}. Result={1}, code=s3_catalog_failure, category=s3_response_null_or_empty",
                _url, result is null ? strResponse : result));
        }

        // Well-formed JSON is not enough: an array or a bare string at the top level is refused as
        // InvalidResponse too.
        if (Json.Deserialize(strResponse) is not IDictionary<string, object> catalog)
        {
            return new FetchCatalogProductsResult(FetchCatalogProductsError.InvalidResponse,
                Format("Could not parse the catalog response. strResponse={0}, code=s3_catalog_failure, category=s3_catalog_invalid", strResponse));
        }

        var digest = CollectionsUtil.GetString(catalog, "digest", null);
        var generated = CollectionsUtil.GetNullableLong(catalog, "generatedTimestamp");
        // The timestamp is read as seconds; a catalog without one is stamped with the current
        // time.
        var timestamp = generated is { } seconds ? TimeUtil.TimestampToDateTime(seconds) : TimeUtil.CurrentDateTime();
        // A missing "catalog", or one that is not a list, counts as empty. The digest must still
        // match that empty array's text, and the answer is then NoProducts.
        var entries = catalog.TryGetValue("catalog", out var value) && value is List<object> list ? list : new List<object>();
        // The digest is computed over the entries serialized again, not over the received
        // characters. Spacing in the download therefore does not matter, but a change in how
        // Json.Serialize writes values would make valid catalogs fail.
        var arrayText = Json.Serialize(entries);
        var verification = VerifyCatalog(arrayText, digest, _sharedKey);
        if (!verification.IsSuccessful) return new FetchCatalogProductsResult(FetchCatalogProductsError.InvalidDigest, verification.ErrorInfo!.Message);

        var products = new List<CatalogProduct>();
        var invalidJson = new List<object?>();
        var invalidProducts = new List<object?>();
        // A bad entry is set aside instead of failing the catalog. Of five entries, with one a
        // plain string and one an invalid product, three are returned and the warning counts one
        // of each kind.
        foreach (var entry in entries)
        {
            if (entry is not IDictionary<string, object> map)
            {
                invalidJson.Add(entry);
                continue;
            }

            var product = CatalogProduct.FromDictionary(map);
            if (product.IsValid()) products.Add(product);
            else invalidProducts.Add(map);
        }

        if (invalidJson.Count > 0 || invalidProducts.Count > 0)
        {
            Logger.WarnParams(
                "ParseProducts: {0} valid catalog products. {1} invalid JSON string products. {2} invalid catalog products. invalid_json_products={3} invalid_products={4} catalog_string={5}",
                new object?[] { products.Count, invalidJson.Count, invalidProducts.Count, Json.Serialize(invalidJson), Json.Serialize(invalidProducts), arrayText });
        }

        if (products.Count == 0) return new FetchCatalogProductsResult(FetchCatalogProductsError.NoProducts, null);
        return new FetchCatalogProductsResult(products, timestamp);
    }

    /// <summary>Success when the digest is the HMAC-SHA256 of the data under the key, in hexadecimal of either case.</summary>
    public static Result VerifyCatalog(string? data, string? digest, string? key)
    {
        Logger.Trace("Entered CatalogService.VerifyCatalog() data = {0}, digest = {1}", data, digest);
        // A null digest, a null key, and null or empty data end in the same InvalidDigest code as
        // a mismatch; only the message tells them apart.
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(data, "data");
        checks.NotNull(digest, "digest");
        checks.NotNull(key, "key");
        if (!checks.IsSuccessful) return Result.Error(FetchCatalogProductsError.InvalidDigest, checks.ErrorMessage);

        // The 32-byte hash becomes 64 uppercase hexadecimal characters, so the comparison below
        // has to ignore case to accept a lowercase digest.
        var computed = Convert.ToHexString(CryptoUtil.ComputeHMACSHA256Hash(Encoding.UTF8.GetBytes(key!), Encoding.UTF8.GetBytes(data!)));
        if (string.Equals(computed, digest, StringComparison.OrdinalIgnoreCase)) return Result.Success();
        // The digest computed for a text someone else chose would sign that text: it never leaves here.
        return Result.Error(FetchCatalogProductsError.InvalidDigest, Format(
            "Invalid catalog digest. code=s3_catalog_failure category=s3_catalog_invalid_digest digest={0} computed_digest={1} Data={2}", digest,
            "<redacted>", data));
    }

    private static string Format(string template, params object?[] args) => string.Format(CultureInfo.InvariantCulture, template, args);
}
