namespace Wevra.Core.Util;

/// <summary>The outcome of a deserializer.</summary>
public enum DeserializationError
{
    NoError = 1,
    InvalidFormat = -1,
    WrongVersion = -2,
}
