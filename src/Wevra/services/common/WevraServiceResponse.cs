using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// The backend's standard envelope: "http_code", "status_code", and a "data" section (2xx) or an "error_data"
/// section (otherwise), each read by the caller's parser.
/// </summary>
public class WevraServiceResponse<TSuccess, TError>
{
    public int HttpCode { get; private set; }

    public int StatusCode { get; private set; }

    public Either<TSuccess, TError>? Result { get; private set; }

    /// <summary>
    /// Reads one envelope; JSON null gives nothing. Each parser runs once, after the whole object was read, and gets
    /// no reader when its section is absent. Malformed JSON and the parsers' exceptions reach the caller.
    /// </summary>
    public static WevraServiceResponse<TSuccess, TError>? Parse(JsonReader reader, Func<JsonReader?, TSuccess> parseData,
        Func<JsonReader?, TError> parseErrorData)
    {
        if (!reader.ReadObjectStart()) return null;
        var envelope = new WevraServiceResponse<TSuccess, TError>();
        JsonReader? data = null;
        JsonReader? errorData = null;
        while (reader.ReadKey() is { } key)
        {
            if (key == "success")
            {
                reader.IgnoreObject();
            }
            else if (key == "http_code")
            {
                if (reader.ReadInt() is { } httpCode) envelope.HttpCode = httpCode;
            }
            else if (key == "status_code")
            {
                if (reader.ReadInt() is { } statusCode) envelope.StatusCode = statusCode;
            }
            else if (key == "data")
            {
                data = new JsonReader(reader);
                reader.IgnoreObject();
            }
            else if (key == "error_data")
            {
                errorData = new JsonReader(reader);
                reader.IgnoreObject();
            }
            else
            {
                // The value is left out of the log: envelopes can carry credentials.
                Log<ServiceUtilsLog>.Info("Unknown key '{0}' in parsing WevraServiceResponse", key.ToString());
                reader.IgnoreObject();
            }
        }

        envelope.Result = envelope.HttpCode is >= 200 and < 300
            ? Either<TSuccess, TError>.Left(parseData(data))
            : Either<TSuccess, TError>.Right(parseErrorData(errorData));
        return envelope;
    }
}
