namespace Wevra.Core.JsonUtil;

public partial class JsonReader
{
    /// <summary>An integer written without fraction or exponent is read exactly; other numbers are
    /// truncated toward zero. A number outside the 32-bit range fails.</summary>
    public int? ReadInt()
    {
        var value = ReadLong();
        if (value is null) return null;
        if (value.Value is < int.MinValue or > int.MaxValue) Fail("Number is out of the range of a 32-bit integer");
        return (int)value.Value;
    }

    /// <summary>An integer written without fraction or exponent is read exactly into 64 bits; other
    /// numbers are truncated toward zero. A number outside the 64-bit range fails.</summary>
    public long? ReadLong()
    {
        var token = Next();
        Expect(token, JsonToken.Null | JsonToken.Number);
        if (token == JsonToken.Null)
        {
            ParseNull();
            return null;
        }
        ScanNumber(out var number);
        if (number.IsInteger)
        {
            if (!number.TooManyDigits)
            {
                if (!number.Negative && number.Mantissa <= long.MaxValue) return (long)number.Mantissa;
                if (number.Negative && number.Mantissa <= 1UL << 63) return (long)(0UL - number.Mantissa);
            }
            Fail("Number is out of the range of a 64-bit integer");
        }
        var d = Math.Truncate(ToDouble(in number));
        // -2^63 and 2^63 are exact doubles; the range is the half-open interval between them.
        if (!(d >= -9223372036854775808.0 && d < 9223372036854775808.0)) Fail("Number is out of the range of a 64-bit integer");
        return (long)d;
    }

    public float? ReadFloat()
    {
        var value = ReadDouble();
        return value is null ? null : (float)value.Value;
    }

    public double? ReadDouble()
    {
        var token = Next();
        Expect(token, JsonToken.Null | JsonToken.Number);
        if (token == JsonToken.Null)
        {
            ParseNull();
            return null;
        }
        return ParseNumber();
    }

    /// <summary>Members read with <see cref="ReadObject"/>; null for JSON null; a repeated key keeps its last value.</summary>
    public Dictionary<string, object?>? ReadDictionary()
    {
        if (!ReadObjectStart()) return null;
        Enter();
        var result = new Dictionary<string, object?>();
        while (ReadKey() is { } key) result[key.ToString()] = ReadObject();
        mDepth--;
        return result;
    }

    /// <summary>Elements read with <see cref="ReadObject"/>; null for JSON null.</summary>
    public List<object?>? ReadList()
    {
        if (!ReadArrayStart()) return null;
        Enter();
        var result = new List<object?>();
        if (ReadArrayInitial())
        {
            do result.Add(ReadObject());
            while (ReadArrayNext());
        }
        mDepth--;
        return result;
    }

    /// <summary>One value as plain data: no value for null, a boolean, decoded text, a double,
    /// a dictionary or a list.</summary>
    public object? ReadObject()
    {
        var position = mPosition;
        var tokenPosition = mTokenPosition;
        var token = Next();
        switch (token)
        {
            case JsonToken.Null:
                ParseNull();
                return null;
            case JsonToken.True:
            case JsonToken.False:
                return ParseBool();
            case JsonToken.String:
                return ParseJsonString().ToString();
            case JsonToken.Number:
                return ParseNumber();
            case JsonToken.ObjectBegin:
                mPosition = position;
                mTokenPosition = tokenPosition;
                return ReadDictionary();
            case JsonToken.ArrayBegin:
                mPosition = position;
                mTokenPosition = tokenPosition;
                return ReadList();
            default:
                Fail("Unexpected token: " + Name(token));
                return null;
        }
    }

    /// <summary>Skips one whole value, nested objects and arrays included.</summary>
    public void IgnoreObject()
    {
        var token = Next();
        switch (token)
        {
            case JsonToken.Null:
                ParseNull();
                return;
            case JsonToken.True:
            case JsonToken.False:
                ParseBool();
                return;
            case JsonToken.String:
                ParseJsonString();
                return;
            case JsonToken.Number:
                SkipNumber();
                return;
            case JsonToken.ObjectBegin:
                Enter();
                while (ReadKey() is not null) IgnoreObject();
                mDepth--;
                return;
            case JsonToken.ArrayBegin:
                Enter();
                if (ReadArrayInitial())
                {
                    do IgnoreObject();
                    while (ReadArrayNext());
                }
                mDepth--;
                return;
            default:
                Fail("Unexpected token: " + Name(token));
                return;
        }
    }

    /// <summary>One more level of nesting; a hostile document cannot overflow the stack.</summary>
    private void Enter()
    {
        if (++mDepth > MaxDepth) Fail("Maximum nesting depth of 512 exceeded");
    }
}
