/*
 * Checks values read from animation curves, and the play and stop record of a particle system. The
 * curve tests need no world because curves are plain values; the emitter is a component, so its
 * test creates one.
 */
using Platform.Engine;
using Platform.Engine.Animation;
using Platform.Engine.Effects;

namespace Platform.Tests.Engine.Animation;

public class CurvesAndEmittersTests : EngineTest
{
    /// <summary>
    /// The line runs from (0, 0) to (1, 2), so time 0.25 gives 0.25 × 2 = 0.5. Times -1 and 3 lie
    /// outside the keys and take the end values 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void LinearCurve_IsAStraightLine_HeldFlatOutsideItsKeys(float time, float value) =>
        Assert.Equal(value, AnimationCurve.Linear(0f, 0f, 1f, 2f).Evaluate(time), 4);

    [Fact]
    public void Curves_PassThroughEveryKey_EaseInOutIsSymmetric_AndNoKeysGiveZero()
    {
        // The keys are passed in the order 1, 0, 0.7, and the curve must hold them sorted by time.
        var curve = new AnimationCurve(new Keyframe(1f, 1.1f), new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.7f, 1.2f));
        Assert.Equal(new[] { 0f, 0.7f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1.2f, curve.Evaluate(0.7f), 4);
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.5f), 4);
        // A straight line would also pass the midpoint check; a value below 0.1 at time 0.1 shows
        // the slow start.
        Assert.True(AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.1f) < 0.1f);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }

    [Fact]
    public void ParticleSystem_RecordsPlaysAndStops()
    {
        using var world = CreateWorld();
        var emitter = new EngineObject("confetti").AddComponent<ParticleSystem>();
        emitter.Play();
        emitter.Stop();
        emitter.Play();

        Assert.Equal(new[] { "play", "stop", "play" }, emitter.Calls);
        Assert.Equal((2, true), (emitter.PlayCount, emitter.IsPlaying));
    }
}
