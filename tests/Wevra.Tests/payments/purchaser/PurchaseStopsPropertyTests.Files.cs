using System.Collections.ObjectModel;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wevra.Core.JsonUtil;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

public sealed partial class PurchaseStopsPropertyTests
{
    /// <summary>
    /// The purchase files as the disk holds them between steps: none is torn at its own name, and each request and
    /// finished transaction once on disk stays there (a request may go once its outcome ended it).
    /// </summary>
    private sealed class PurchaseFiles(string folder)
    {
        private const string DamageText = "{\"passthroughData\":";

        private readonly HashSet<string> ended = new(StringComparer.Ordinal);
        private HashSet<string> requests = new(StringComparer.Ordinal);
        private HashSet<string> finished = new(StringComparer.Ordinal);

        private string RepositoryFile => Path.Combine(folder, "passthrough_data_repository.json");

        private string OlderFile => Path.Combine(folder, "purchase_requests.json");

        private string FinishedFile => Path.Combine(folder, "finished_transactions.json");

        /// <summary>The requests on disk when last checked.</summary>
        public IReadOnlyCollection<string> Requests => requests;

        public void Ended(string? requestId)
        {
            if (requestId is not null) ended.Add(requestId);
        }

        /// <summary>Every purchase file is cut short; what they held is lost by this hand, not the purchaser's.</summary>
        public void Damage()
        {
            foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)) File.WriteAllText(file, DamageText);
            requests.Clear();
            finished.Clear();
        }

        /// <summary>An older list holding one more request (of a product never bought here), beside what it held.</summary>
        public void PutOlderList(string requestId)
        {
            var list = File.Exists(OlderFile) && Parse(OlderFile) is JsonArray held ? held : new JsonArray();
            var record = new PassthroughData(requestId, "com.example.old", DateTime.UtcNow, new ReadOnlyDictionary<string, object>(new Dictionary<string, object>()), null);
            list.Add(JsonNode.Parse(Json.Serialize(record.ToJsonDictionary(PassthroughDataKeySchema.LegacyKeySchema))));
            File.WriteAllText(OlderFile, list.ToJsonString());
            requests.Add(requestId);
        }

        public void Check(string story)
        {
            foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories))
            {
                var text = File.ReadAllText(file);
                Assert.True(text == DamageText || Parse(file) is not null, $"{file} is torn: {text}\n  {story}");
            }

            var nowRequests = RequestsOnDisk();
            var nowFinished = FinishedOnDisk();
            var lost = requests.Where(id => !nowRequests.Contains(id) && !ended.Contains(id)).ToList();
            Assert.True(lost.Count == 0, $"requests left the disk: {string.Join(",", lost)}\n  {story}");
            var forgotten = finished.Where(id => !nowFinished.Contains(id)).ToList();
            Assert.True(forgotten.Count == 0, $"finished transactions left the disk: {string.Join(",", forgotten)}\n  {story}");
            (requests, finished) = (nowRequests, nowFinished);
        }

        private HashSet<string> RequestsOnDisk()
        {
            var ids = new HashSet<string>(StringComparer.Ordinal);
            if (Parse(RepositoryFile)?["passthroughData"] is JsonObject records) ids.UnionWith(records.Select(r => r.Key));
            if (Parse(OlderFile) is JsonArray list) ids.UnionWith(list.Select(r => r?["request_id"]?.ToString()).OfType<string>());
            return ids;
        }

        private HashSet<string> FinishedOnDisk() =>
            new(Parse(FinishedFile) is JsonArray list ? list.Select(id => id?.ToString()).OfType<string>() : [], StringComparer.Ordinal);

        private static JsonNode? Parse(string file)
        {
            if (!File.Exists(file)) return null;
            try
            {
                return JsonNode.Parse(File.ReadAllText(file));
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}
