/*
 * Checks the removal of a single component from its object, and the copying of objects. Removal is
 * requested with Destroy and takes effect when RunFrame is called. Copies come from the Builder
 * delegate set on an object, and without one Instantiate throws.
 */
using Platform.Engine;

namespace Platform.Tests.Engine.Objects;

public class RemovalAndCopiesTests : EngineTest
{
    private sealed class Noted : EngineComponent
    {
        /// <summary>
        /// Kept on the component itself, so it can still be read after the component is removed.
        /// </summary>
        public List<string> Heard { get; } = new();

        protected override void OnDisable() => Heard.Add("disable");

        protected override void OnDestroyed() => Heard.Add("destroyed");
    }

    private sealed class Marker : EngineComponent
    {
        public int Value { get; set; }
    }

    [Fact]
    public void DestroyingAComponent_RemovesOnlyIt_AtTheEndOfTheFrame_WithItsCallbacks()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("holder");
        var noted = obj.AddComponent<Noted>();
        var kept = obj.AddComponent<Marker>();

        EngineObject.Destroy(noted);
        // The request alone changes nothing; until the frame runs, the component is alive and can
        // be found.
        Assert.True(noted.IsAlive);
        Assert.Same(noted, obj.GetComponent<Noted>());
        world.RunFrame(0.1f);

        Assert.False(noted.IsAlive);
        Assert.Null(obj.GetComponent<Noted>());
        Assert.Equal(new[] { "disable", "destroyed" }, noted.Heard);
        Assert.True(kept.IsAlive && obj.IsAlive);
        Assert.Single(obj.Components);
        // A request for a component already removed must pass through the next frame without an
        // exception.
        EngineObject.Destroy(noted);
        world.RunFrame(0.1f);
    }

    [Fact]
    public void Instantiate_CallsTheBuilder_AndTheCopyCanBeCopiedAgain()
    {
        using var world = CreateWorld();
        var template = new EngineObject("template");
        template.AddComponent<Marker>().Value = 7;
        var built = 0;
        template.Builder = () =>
        {
            built++;
            var fresh = new EngineObject("fresh");
            // The builder sets the value itself; nothing is carried over from the template's
            // Marker.
            fresh.AddComponent<Marker>().Value = 7;
            return fresh;
        };

        // Given a component, Instantiate returns the matching component of the new object.
        var copy = EngineObject.Instantiate(template.GetComponent<Marker>()!);
        // The builder sets no Builder on the object it makes, so copying the copy works only if
        // Instantiate passes the template's builder on. The count of 2 shows it ran again.
        var again = EngineObject.Instantiate(copy.Owner);

        Assert.Equal(2, built);
        Assert.NotSame(template, copy.Owner);
        Assert.Equal(7, copy.Value);
        Assert.NotSame(copy.Owner, again);
    }

    [Fact]
    public void Instantiate_WithoutABuilder_Throws()
    {
        using var world = CreateWorld();
        var error = Assert.Throws<EngineException>(() => EngineObject.Instantiate(new EngineObject("lonely")));
        Assert.Contains("lonely", error.Message);
    }
}
