using Platform.Engine;

namespace Platform.Tweening;

/// <summary>Steps the world's tweens once per frame with the frame's game time.</summary>
internal sealed class TweenRunner : EngineComponent
{
    internal List<Tweener> Running { get; } = new();

    protected override void OnFrame()
    {
        var delta = Owner.World.Clock.DeltaTime;
        foreach (var tween in Running.ToArray())
        {
            if (tween.Step(delta))
            {
                Running.Remove(tween);
            }
        }
    }
}
