/*
 * Carries one blob operation's outcome into the JSON reply, where a failure writes only error
 * details, an append only its size, and other successes whichever data fields are set.
 */
using System.Text.Json;

namespace LocalBackend.PlayerServices;

/// <summary>One entry of a storage reply: its status text, what its "data" holds, or why it failed.</summary>
public sealed record StorageEntry(string Status, long? Cas = null, string? Blob = null, long? Counter = null, long? AppendSize = null,
    string? Reason = null, bool IncorrectCas = false, bool EmptyData = false)
{
    public const string Ok = "1.0";
    public const string Failed = "0.0";
    public const string NotModified = "1.1";

    /// <summary>
    /// StorageEndpoints picks the HTTP status by the exact reason text, so rewording "No data."
    /// would turn its 404 into 409.
    /// </summary>
    public static StorageEntry Fail(string reason) => new(Failed, Reason: reason);

    /// <summary>
    /// Leaves Reason null, which a single call answers with 409.
    /// </summary>
    public static StorageEntry CasRefused() => new(Failed, IncorrectCas: true);

    public bool IsFailure => Status == Failed;

    public void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteString("status_code", Status);
        if (IsFailure)
        {
            json.WriteStartObject("error_data");
            if (IncorrectCas) json.WriteString("deleteWithCas", "Incorrect CAS");
            if (Reason is not null) json.WriteString("reason", Reason);
            json.WriteEndObject();
        }
        else if (AppendSize is { } size)
        {
            json.WriteNumber("appendBlobSize", size);
        }
        else if (Cas is not null || Blob is not null || Counter is not null || EmptyData)
        {
            // A delete sets only EmptyData and so writes {}; NotModified sets nothing and gets no
            // "data" at all.
            json.WriteStartObject("data");
            if (Cas is { } cas) json.WriteNumber("cas", cas);
            if (Blob is not null) json.WriteString("blob", Blob);
            // Shares the key "blob" with the text value, so an entry must set only one of the two.
            if (Counter is { } counter) json.WriteNumber("blob", counter);
            json.WriteEndObject();
        }

        json.WriteEndObject();
    }
}
