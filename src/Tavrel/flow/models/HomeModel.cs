namespace Tavrel.UI.Models;

/// <summary>The home screen's model; it holds nothing.</summary>
public class HomeModel : ModelBase
{
}
