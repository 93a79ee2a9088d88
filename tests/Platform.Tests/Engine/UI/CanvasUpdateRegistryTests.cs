/*
 * Checks the static registry that rebuilds canvas elements in stages. StageRecorder notes each
 * call it gets, together with whether the registry says a layout rebuild is under way, and the
 * tests compare those notes with the expected order. A registration lasts for one update, whether
 * that comes from RunFrame or from ForceUpdateCanvases.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class CanvasUpdateRegistryTests : EngineTest
{
    [Fact]
    public void AFrame_RunsTheLayoutStagesThenTheGraphicStages_OnceForEachRegistration()
    {
        var world = CreateWorld();
        var element = new EngineObject("element").AddComponent<StageRecorder>();
        Assert.True(CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element));
        // A second registration for the same kind of rebuild is refused with false; the graphic
        // rebuild below is kept apart from it, so one element can wait for both.
        Assert.False(CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element));
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(element);

        world.RunFrame(0.1f);
        // The second frame must add nothing, since the first used up both registrations.
        world.RunFrame(0.1f);

        Assert.Equal(
            "Prelayout:True Layout:True PostLayout:True layout-complete PreRender:False LatePreRender:False graphic-complete",
            string.Join(" ", element.Heard));
    }

    [Fact]
    public void UnregisteredAndDestroyedElements_AreNotRebuilt_AndForceUpdateRunsAtOnce()
    {
        CreateWorld();
        var gone = new EngineObject("gone").AddComponent<StageRecorder>();
        var dropped = new EngineObject("dropped").AddComponent<StageRecorder>();
        var kept = new EngineObject("kept").AddComponent<StageRecorder>();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(gone);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(dropped);
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(kept);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(dropped);
        // This element is destroyed while still registered, so the update has to cope with an
        // entry whose object is dead.
        EngineObject.DestroyNow(gone.Owner);

        CanvasUpdateRegistry.ForceUpdateCanvases();

        Assert.Empty(dropped.Heard);
        // The three entries are PreRender, LatePreRender and graphic-complete; no layout stage is
        // heard, as this element registered for graphics alone.
        Assert.Equal(3, kept.Heard.Count);
        Assert.False(CanvasUpdateRegistry.IsRegisteredForGraphicRebuild(kept));
    }

    private sealed class StageRecorder : EngineComponent, ICanvasElement
    {
        public List<string> Heard { get; } = new();

        public void Rebuild(CanvasUpdate executing) => Heard.Add($"{executing}:{CanvasUpdateRegistry.IsRebuildingLayout()}");

        public void LayoutComplete() => Heard.Add("layout-complete");

        public void GraphicUpdateComplete() => Heard.Add("graphic-complete");
    }
}
