/*
 * Checks how InitializerGraph orders startup work. Its nodes are coroutines, the types that own
 * them, and bundle names; adding an initializer brings in both its method and its owner type, with
 * the type placed after the method. A dependency may be a coroutine or a type. A graph refused for
 * a cycle or a missing provider gives a null order and error lines in the engine log, which the
 * tests read through EngineErrors.
 */
using System.Collections;
using Platform.Engine;
using Tavrel.Startup;
using Tavrel.Tests.Support;

namespace Tavrel.Tests.Startup;

public sealed class InitializerGraphTests : GameWorldTest
{
    private readonly StepA a = new();
    private readonly StepB b = new();

    private IEnumerable<string> EngineErrors =>
        World.Log.Entries.Where(e => e.Type == EngineLogType.Error).Select(e => e.Text);

    [Fact]
    public void TopologicalSort_DependencyOnAnotherInitializer_OrdersEachBeforeItsType()
    {
        var graph = new InitializerGraph();
        graph.AddInitializer(a.Run);
        // The dependency parameter accepts any object, so the cast is what makes the method arrive
        // as an InitializerCoroutine.
        graph.AddInitializer(b.Run, (InitializerCoroutine)a.Run);

        var order = graph.TopologicalSort();

        Assert.NotNull(order);
        Assert.Equal(
            new[] { "Tavrel.Tests.Startup.InitializerGraphTests+StepA.Run", typeof(StepA).ToString(),
                "Tavrel.Tests.Startup.InitializerGraphTests+StepB.Run", typeof(StepB).ToString() },
            order.Select(InitializerGraph.NodeName));
    }

    [Fact]
    public void TopologicalSort_OwnTypeAsDependency_LogsTheCycleAndRefuses()
    {
        var graph = new InitializerGraph();
        // The type waits for its own Run, and Run now waits for the type, so neither can come
        // first. The cycle report must name both.
        graph.AddInitializer(a.Run, typeof(StepA));

        Assert.Null(graph.TopologicalSort());
        var errors = EngineErrors.ToList();
        Assert.Equal(InitializerGraph.CyclicError, errors[0]);
        var cycle = Assert.Single(errors.Skip(1));
        Assert.StartsWith("Cycle in: ", cycle);
        Assert.Contains(typeof(StepA).FullName!, cycle);
        Assert.Contains(typeof(InitializerCoroutine).FullName!, cycle);
    }

    [Fact]
    public void TopologicalSort_TypeWithoutInitializer_LogsTheMissingProvider()
    {
        var graph = new InitializerGraph();
        // A type is provided by adding an initializer it owns. StepB has none here, so the
        // dependency can't be met.
        graph.AddInitializer(a.Run, typeof(StepB));

        Assert.Null(graph.TopologicalSort());
        Assert.Equal(
            new[] { InitializerGraph.MissingProviderError, "Type: " + typeof(StepB).FullName },
            EngineErrors);
    }

    [Fact]
    public void TopologicalSort_SelfEdgeOnBundle_LeavesItAndItsDependantsOut()
    {
        var graph = new InitializerGraph();
        graph.AddBundleName("base", null);
        // A bundle that needs itself is never ready, and "top" waits for it. That leaves "base"
        // and "ui", and unlike the initializer cycle this gives a list and no error.
        graph.AddBundleName("loop", new[] { "loop" });
        graph.AddBundleName("top", new[] { "loop", "base" });
        graph.AddBundleName("ui", new[] { "base" });

        Assert.Equal(new object[] { "base", "ui" }, graph.TopologicalSort());
        Assert.Empty(EngineErrors);
    }

    [Theory]
    [InlineData("a string")]
    [InlineData(42)]
    public void AddInitializer_DependencyOfAnotherKind_Throws(object dependency)
    {
        var graph = new InitializerGraph();

        var error = Assert.Throws<ArgumentException>(() => graph.AddInitializer(a.Run, dependency));
        Assert.StartsWith(InitializerGraph.DependencyKindError, error.Message);
    }

    [Fact]
    public void CanRun_NodeDoneOrWithoutDependenciesOrAllDependenciesDone()
    {
        var graph = new InitializerGraph();
        graph.AddBundleName("top", new[] { "x", "y" });
        var done = new HashSet<object> { "x" };

        Assert.True(graph.CanRun(done, "x"));
        // A name the graph doesn't know has no dependencies to wait for, so it may run.
        Assert.True(graph.CanRun(done, "unknown"));
        Assert.False(graph.CanRun(done, "top"));
        done.Add("y");
        Assert.True(graph.CanRun(done, "top"));
    }

    [Fact]
    public void InitializerCoroutine_SameMethodOfSameObject_IsTheSameNode()
    {
        var graph = new InitializerGraph();
        graph.AddInitializer(a.Run);
        graph.AddInitializer(a.Run);
        graph.AddInitializer(new StepA().Run);

        // Delegates are equal when target and method are equal, so the two a.Run calls make one
        // node. The new StepA adds a second, and their shared type is the third: 2 + 1 = 3.
        Assert.Equal(3, graph.TopologicalSort()!.Count);
    }

    private sealed class StepA
    {
        public IEnumerator Run()
        {
            yield break;
        }
    }

    private sealed class StepB
    {
        public IEnumerator Run()
        {
            yield break;
        }
    }
}
