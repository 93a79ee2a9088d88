namespace Wevra.Wdk.Services.Track;

/// <summary>Whether purchased goods are used up.</summary>
public enum GoodsType
{
    Consumable = 0,
    Durable = 1,
}
