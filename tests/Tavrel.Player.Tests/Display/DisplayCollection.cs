namespace Tavrel.Player.Tests.Display;

/// <summary>One engine world runs at a time in a process: the display tests run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "display";
}
