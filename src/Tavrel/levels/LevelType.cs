/*
 * Level kinds; UpdateLevelData skips an override whose type is NONE.
 */
namespace Tavrel.Models;

public enum LevelType
{
    NONE = -1,
    REGULAR = 0,
    BOSS = 1,
}
