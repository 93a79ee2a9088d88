namespace Wevra.Wdk.Services.Track;

/// <summary>The subtype of purchased goods; Null is sent as the text "null", not a JSON null.</summary>
public enum GoodsSubtype
{
    Perpetual = 0,
    Null = 1,
}
