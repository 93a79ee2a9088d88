namespace Tavrel.Startup;

/// <summary>
/// The dependencies of start-up steps. Nodes are initializers, the types they provide or require, and bundle
/// names; a type counts as ready only once its initializer has finished.
/// </summary>
public sealed partial class InitializerGraph
{
    public const string DependencyKindError = "Each dependency must be either a Type or a StartupCoroutine.";

    private readonly Digraph graph = new();
    private readonly HashSet<Type> typesProvided = new();
    private readonly HashSet<Type> typesRequired = new();
    private readonly OrderedSet nodes = new();

    public InitializerGraph()
    {
    }

    public void AddInitializer(InitializerCoroutine initializer, params object[] dependencies)
    {
        ArgumentNullException.ThrowIfNull(initializer);
        var owner = OwnerType(initializer);

        // Refuse before touching the graph, so a bad call leaves it as it was.
        var resolved = new List<(Type Type, InitializerCoroutine? Initializer)>();
        foreach (var dependency in dependencies ?? [])
        {
            resolved.Add(dependency switch
            {
                Type type => (type, null),
                InitializerCoroutine other => (OwnerType(other), other),
                _ => throw new ArgumentException(DependencyKindError, nameof(dependencies)),
            });
        }

        nodes.Add(initializer);
        nodes.Add(owner);
        graph.AddEdge(owner, initializer);
        typesProvided.Add(owner);

        foreach (var (type, other) in resolved)
        {
            typesRequired.Add(type);
            nodes.Add(type);
            graph.AddEdge(owner, type);
            graph.AddEdge(initializer, type);
            if (other is not null)
            {
                nodes.Add(other);
                graph.AddEdge(owner, other);
                graph.AddEdge(initializer, other);
            }
        }
    }

    public void AddBundleName(string bundleName, string[]? dependencies)
    {
        nodes.Add(bundleName);
        foreach (var dependency in dependencies ?? [])
        {
            nodes.Add(dependency);
            graph.AddEdge(bundleName, dependency);
        }
    }

    /// <summary>True when <paramref name="next"/> is done already, has no dependencies, or all of them are done.</summary>
    public bool CanRun(ISet<object> completedList, object next)
    {
        if (completedList.Contains(next) || !graph.HasDependencies(next))
        {
            return true;
        }

        return graph.Successors[next].All(completedList.Contains);
    }

    /// <summary>A type's text form; for an initializer its owner type's full name, ".", and its method's name.</summary>
    public static string NodeName(object node) => node switch
    {
        InitializerCoroutine initializer => OwnerType(initializer).FullName + "." + initializer.Method.Name,
        _ => node.ToString() ?? string.Empty,
    };

    private static Type OwnerType(InitializerCoroutine initializer) =>
        initializer.Method.DeclaringType ?? typeof(object);

    /// <summary>Dependency edges: each node maps to the nodes it depends on, in edge order.</summary>
    public sealed class Digraph
    {
        public Dictionary<object, List<object>> Successors { get; } = new();

        public void AddEdge(object from, object to)
        {
            if (!Successors.TryGetValue(from, out var list))
            {
                Successors[from] = list = new List<object>();
            }

            list.Add(to);
        }

        public bool HasDependencies(object node) => Successors.TryGetValue(node, out var list) && list.Count > 0;
    }

    /// <summary>Nodes in the order first added.</summary>
    private sealed class OrderedSet
    {
        private readonly HashSet<object> seen = new();

        public List<object> Items { get; } = new();

        public void Add(object node)
        {
            if (seen.Add(node))
            {
                Items.Add(node);
            }
        }
    }
}
