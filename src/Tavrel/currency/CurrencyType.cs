/*
 * Tags a Currency record with the kind of unit it counts.
 */
namespace Tavrel.Models;

public enum CurrencyType
{
    Coins = 0,
    Bombs = 1,
}
