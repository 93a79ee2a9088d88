namespace Wevra.Core.Util;

/// <summary>
/// The one table of qualified names the kit resolves by name at run time (through <see cref="ReflectionHelper"/>),
/// with the type this build holds for each name that is present. A name without a type here is still looked up
/// in the loaded assemblies.
/// </summary>
public static class TypeNameRegistry
{
    /// <summary>The engine main-thread dispatcher, the default dispatcher of the task utilities' delay.</summary>
    public const string EngineThreadDispatcher = "Wevra.Core.EngineUtil.EngineThreadDispatcher";

    /// <summary>The engine routine runner whose static methods the task utilities forward to.</summary>
    public const string EngineTaskUtil = "Wevra.Core.Tasks.EngineTaskUtil";

    /// <summary>The Facebook SDK wrapper the root installs when the settings give none.</summary>
    public const string FacebookWrapper = "Wevra.Authentication.Facebook.FacebookWrapper";

    /// <summary>The games-services plug-in wrapper; without it the root installs no Play Games channel.</summary>
    public const string GooglePlayGamesWrapperEngine = "Wevra.Authentication.GooglePlayGames.Engine.GooglePlayGamesWrapperEngine";

    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal)
    {
        [FacebookWrapper] = typeof(Authentication.Facebook.FacebookWrapper),
        [GooglePlayGamesWrapperEngine] = typeof(Authentication.GooglePlayGames.Engine.GooglePlayGamesWrapperEngine),
        [EngineThreadDispatcher] = typeof(EngineUtil.EngineThreadDispatcher),
        ["Wevra.Core.Net.EngineWebClient"] = typeof(Net.EngineWebClient),
    };

    /// <summary>Every registered name with its type.</summary>
    public static IReadOnlyDictionary<string, Type> Entries => Types;

    internal static bool TryGetType(string qualifiedTypeName, out Type? type)
    {
        var found = Types.TryGetValue(qualifiedTypeName, out var value);
        type = value;
        return found;
    }
}
