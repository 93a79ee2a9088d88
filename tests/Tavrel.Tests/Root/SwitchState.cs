using System.Reflection;
using Tavrel.UI.Core;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Root;

/// <summary>Keeps the feature switches as they were and puts them back when disposed.</summary>
internal sealed class SwitchState : IDisposable
{
    private readonly List<(FieldInfo Field, object? Value)> _saved;

    public SwitchState()
    {
        _saved = Fields().Select(f => (f, f.GetValue(null))).ToList();
    }

    public static IEnumerable<(string Name, bool Value)> Values() => Fields().Select(f => (f.Name, (bool)f.GetValue(null)!));

    /// <summary>The switches as the game's settings helper sets them; every other one keeps its default.</summary>
    public static void SetAsTheGame(bool facebook = false, bool googlePlayGames = false, bool gameCenter = false) =>
        _ = new HublonHelper(new AuthConfig { FbEnabled = facebook, GoogleGamesEnabled = googlePlayGames, GameCenterEnabled = gameCenter });

    public void Dispose()
    {
        foreach (var (field, value) in _saved) field.SetValue(null, value);
    }

    private static IEnumerable<FieldInfo> Fields() =>
        typeof(FeaturesEnabledSwitch).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(bool));
}
