namespace Tavrel.UI.Models;

/// <summary>The end screen's model; it holds nothing.</summary>
public class EndGameModel : ModelBase
{
}
