namespace Tavrel.UI.Models;

/// <summary>The base of every screen model.</summary>
public class ModelBase
{
}
