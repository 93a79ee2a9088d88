/*
 * Turns the dependency graph into a start-up order, or refuses it with the reasons logged.
 * TopologicalSort first has Tarjan look for cycles, then checks that each required type has a
 * provider, and only then lets Order build the list. Edges run from a node to what it depends on,
 * so a node's successors must come before it in the result. The graph, nodes and type sets must be
 * filled before the sort, which only reads them.
 */
using Platform.Engine;

namespace Tavrel.Startup;

public sealed partial class InitializerGraph
{
    public const string CyclicError = "FATAL ERROR: Initializer Graph is cyclic!";
    public const string MissingProviderError =
        "FATAL ERROR: Initializer Graph relies on types which have not provided initializers:";

    /// <summary>Every node after its dependencies, or null (with the reasons in the engine log) when refused.</summary>
    public List<object>? TopologicalSort()
    {
        // Nodes in a cycle reach one another and so share a component; two or more members
        // therefore mean a cycle. Nodes without dependencies cannot be in one and are not used as
        // roots.
        var cycles = new Tarjan(graph).Components(nodes.Items.Where(graph.HasDependencies))
            .Where(component => component.Count >= 2)
            .ToList();
        if (cycles.Count > 0)
        {
            LogError(CyclicError);
            foreach (var cycle in cycles)
            {
                LogError("Cycle in: " + string.Join(", ", cycle.Select(TextForm)));
            }

            return null;
        }

        var missing = typesRequired.Where(type => !typesProvided.Contains(type)).ToList();
        if (missing.Count > 0)
        {
            LogError(MissingProviderError);
            foreach (var type in missing)
            {
                LogError("Type: " + type.FullName);
            }

            return null;
        }

        return Order();
    }

    /// <summary>
    /// Takes ready nodes first in, first out, so ties follow the order of the node list. If A
    /// depends on B and C, ready starts as B, C; after B, A still waits for C; after C it is added,
    /// giving B, C, A.
    /// </summary>
    private List<object> Order()
    {
        var result = new List<object>();
        var done = new HashSet<object>();
        var ready = new List<object>(nodes.Items.Where(node => !graph.HasDependencies(node)));
        while (ready.Count > 0)
        {
            var node = ready[0];
            ready.RemoveAt(0);
            done.Add(node);
            result.Add(node);
            foreach (var candidate in nodes.Items)
            {
                // The ready check keeps a node from being queued twice while it waits its turn.
                if (!done.Contains(candidate) && !ready.Contains(candidate) && graph.HasDependencies(candidate)
                    && graph.Successors[candidate].All(done.Contains))
                {
                    ready.Add(candidate);
                }
            }
        }

        return result;
    }

    private static string TextForm(object node) => node switch
    {
        Type type => type.FullName ?? type.Name,
        InitializerCoroutine initializer => initializer.GetType().FullName ?? nameof(InitializerCoroutine),
        _ => node.ToString() ?? string.Empty,
    };

    private static void LogError(string text) => EngineWorld.Current?.Log.Error(text);

    /// <summary>Strongly connected components, found without recursion so a long chain cannot overflow the stack.</summary>
    private sealed class Tarjan
    {
        private readonly Digraph _graph;
        private readonly Dictionary<object, int> _index = new();
        private readonly Dictionary<object, int> _low = new();
        private readonly HashSet<object> _onStack = new();
        private readonly Stack<object> _stack = new();
        private readonly List<List<object>> _components = new();
        private int _next;

        public Tarjan(Digraph graph)
        {
            _graph = graph;
        }

        public List<List<object>> Components(IEnumerable<object> roots)
        {
            foreach (var root in roots)
            {
                if (!_index.ContainsKey(root))
                {
                    Visit(root);
                }
            }

            return _components;
        }

        private IReadOnlyList<object> Edges(object node) =>
            _graph.Successors.TryGetValue(node, out var list) ? list : [];

        private void Visit(object root)
        {
            // Each entry holds a node and the index of its next edge, standing in for a recursive
            // call's frame.
            var work = new Stack<(object Node, int Edge)>();
            Enter(root);
            work.Push((root, 0));
            while (work.Count > 0)
            {
                var (node, edge) = work.Pop();
                var edges = Edges(node);
                if (edge < edges.Count)
                {
                    // The node goes back before its child is pushed, so it lies right under the
                    // child and resumes at the following edge.
                    work.Push((node, edge + 1));
                    var next = edges[edge];
                    if (!_index.ContainsKey(next))
                    {
                        Enter(next);
                        work.Push((next, 0));
                    }
                    else if (_onStack.Contains(next))
                    {
                        // Only nodes still on the stack count: one already popped belongs to a
                        // finished component.
                        _low[node] = Math.Min(_low[node], _index[next]);
                    }

                    continue;
                }

                if (work.Count > 0)
                {
                    var parent = work.Peek().Node;
                    _low[parent] = Math.Min(_low[parent], _low[node]);
                }

                // Equal numbers mark the first-entered node of a component; its members are on the
                // stack down to it. For A and B depending on each other, A gets index 0 and B 1;
                // B's low drops to 0, so B pops nothing and A pops both.
                if (_low[node] == _index[node])
                {
                    var component = new List<object>();
                    object member;
                    do
                    {
                        member = _stack.Pop();
                        _onStack.Remove(member);
                        component.Add(member);
                    }
                    while (!ReferenceEquals(member, node) && !member.Equals(node));

                    _components.Add(component);
                }
            }
        }

        private void Enter(object node)
        {
            _index[node] = _low[node] = _next++;
            _stack.Push(node);
            _onStack.Add(node);
        }
    }
}
