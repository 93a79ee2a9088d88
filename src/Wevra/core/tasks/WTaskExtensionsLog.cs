namespace Wevra.Core.Tasks;

/// <summary>Names a logger only.</summary>
public class WTaskExtensionsLog
{
}
