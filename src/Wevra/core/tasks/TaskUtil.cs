namespace Wevra.Core.Tasks;

/// <summary>
/// Combining and pacing tasks: WhenAll and WhenAny, a delay completed through a thread dispatcher, an exclusive
/// runner keyed by id, and a soft link to the engine routine runner found by name.
/// </summary>
public static partial class TaskUtil
{
}
