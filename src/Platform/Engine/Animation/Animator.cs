namespace Platform.Engine.Animation;

/// <summary>
/// Plays an animation graph on its object. The stand-in runs no animation: it records the calls made to it, and
/// <see cref="ApplyAnimationProperties"/> tells the object's UI components that an animation set properties.
/// </summary>
public sealed class Animator : EngineComponent
{
    private readonly List<string> _calls = new();

    /// <summary>The animation graph it plays; none until one is bound.</summary>
    public object? Graph { get; set; }

    public bool HasBoundGraph => Graph is not null;

    /// <summary>Every call in order: "set Name", "reset Name", "play State layer time".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public void SetTrigger(string name) => _calls.Add("set " + name);

    public void ResetTrigger(string name) => _calls.Add("reset " + name);

    public void Play(string stateName, int layer, float normalizedTime) =>
        _calls.Add(FormattableString.Invariant($"play {stateName} {layer} {normalizedTime}"));

    public void ClearCalls() => _calls.Clear();

    public void ApplyAnimationProperties() =>
        UI.UIComponent.Notify(Owner, c => c.OnAnimationPropertiesApplied(), descendants: false);
}
