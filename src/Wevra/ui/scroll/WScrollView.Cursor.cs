/*
 * Keeps the list and its shown window as plain data and never touches a view itself. Start and End
 * are nodes of _list, so code that unlinks a node or replaces the list must move them first or set
 * them again. UpdateCursor steps the ends one node at a time and adds or removes a view for each
 * step. Edits report through their result whether shown content is affected, through the two
 * queues which views to change, and through events when the window itself was moved.
 */
namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    /// <summary>
    /// All items in display order and the window [<see cref="Start"/>, <see cref="End"/>] of those that have views,
    /// with the replaced and removed shown items queued for the scroll view. Items are found by the stored item's
    /// equality, first match in list order.
    /// </summary>
    public sealed class Cursor<T>
        where T : class, IEquatable<T>
    {
        public LinkedListNode<T>? Start;
        public LinkedListNode<T>? End;
        /// <summary>
        /// Set when the only item in the window is removed; UpdateCursor clears it and draws the
        /// item the window fell back to.
        /// </summary>
        public bool AllVisibleElementsRemoved;
        private LinkedList<T> _list = new();

        public event Action<T>? OnForceAddElementAtStart;

        /// <summary>
        /// Raised only when AddToEnd itself moves the window onto the new item, since UpdateCursor
        /// would then see no step left to make for it.
        /// </summary>
        public event Action<T>? OnForceAddElementAtEnd;

        public event Action? OnShiftCursorPosition;

        public event Action? OnSortInPlace;

        public Queue<T> RemovedElements { get; } = new();

        public Queue<T> UpdatedElements { get; } = new();

        public LinkedListNode<T>? FirstElement => _list.First;

        public LinkedListNode<T>? LastElement => _list.Last;

        public int Count => _list.Count;

        public LinkedList<T> Elements => _list;

        public bool AddToEnd(T item)
        {
            // Read before AddLast, which changes _list.Last.
            var endWasLast = End is not null && ReferenceEquals(End, _list.Last);
            var node = _list.AddLast(item);
            if (Start is null)
            {
                Start = End = node;
            }
            else if (ReferenceEquals(Start, End) && endWasLast)
            {
                End = node;
            }
            else
            {
                // The window stays as it is. True means End now has a successor, so the scroll
                // view should check whether there is room for it.
                return endWasLast;
            }

            OnForceAddElementAtEnd?.Invoke(item);
            return true;
        }

        /// <summary>
        /// Mirror of AddToEnd: the new item joins the window if that was empty or held just the
        /// first item; otherwise the result says whether Start has gained a predecessor.
        /// </summary>
        public bool AddToBeginning(T item)
        {
            var startWasFirst = Start is not null && ReferenceEquals(Start, _list.First);
            var node = _list.AddFirst(item);
            if (Start is null)
            {
                Start = End = node;
            }
            else if (ReferenceEquals(Start, End) && startWasFirst)
            {
                Start = node;
            }
            else
            {
                return startWasFirst;
            }

            OnForceAddElementAtStart?.Invoke(item);
            return true;
        }

        public bool RemoveElement(T item)
        {
            var node = Find(item);
            if (node is null)
            {
                return false;
            }

            // Tested before Remove, which unlinks the node and may move the window's ends.
            var shown = InWindow(node);
            Remove(node);
            if (shown)
            {
                RemovedElements.Enqueue(item);
            }

            return shown;
        }

        /// <summary>
        /// Works in two passes, so each item is tested against the window as it stood before the
        /// first removal. Items that are not found are skipped.
        /// </summary>
        public bool RemoveElements(IEnumerable<T> items)
        {
            var nodes = new List<LinkedListNode<T>>();
            var anyShown = false;
            foreach (var item in items)
            {
                var node = Find(item);
                if (node is null)
                {
                    continue;
                }

                nodes.Add(node);
                if (InWindow(node))
                {
                    RemovedElements.Enqueue(item);
                    anyShown = true;
                }
            }

            foreach (var node in nodes)
            {
                // Repeated items yield the same node twice; once removed its List is null, and the
                // second turn is skipped.
                if (node.List is not null)
                {
                    Remove(node);
                }
            }

            return anyShown;
        }

        public bool UpdateElement(T item)
        {
            var node = Find(item);
            if (node is null)
            {
                return false;
            }

            // Replaces the value inside the node, so the item keeps its place and Start and End
            // stay valid.
            node.Value = item;
            if (!InWindow(node))
            {
                return false;
            }

            UpdatedElements.Enqueue(item);
            return true;
        }

        public bool HasElement(T item) => Find(item) is not null;

        public bool Insert(T index, T item)
        {
            var node = Find(index);
            if (node is null)
            {
                return false;
            }

            _list.AddBefore(node, item);
            // True only if the new item lies inside the window. With [B, C, D] shown, inserting
            // before C gives true; inserting before B gives false, as the new item lands just
            // outside Start.
            return InWindow(node) && !ReferenceEquals(node, Start);
        }

        public bool InsertAfter(T index, T item)
        {
            var node = Find(index);
            if (node is null)
            {
                return false;
            }

            _list.AddAfter(node, item);
            // An item placed after End is outside the window, so only positions before End count.
            return InWindow(node) && !ReferenceEquals(node, End);
        }

        public void Sort(IComparer<T> comparer, SortMethod sortMethod)
        {
            // The indexes are taken now because the nodes belong to the list that is about to be
            // replaced.
            var startIndex = IndexOf(Start);
            var endIndex = IndexOf(End);
            var items = _list.ToArray();
            // Array.Sort is not stable: items the comparer calls equal may change their order.
            Array.Sort(items, comparer);
            _list = new LinkedList<T>(items);
            if (_list.Count == 0)
            {
                Start = End = null;
                return;
            }

            switch (sortMethod)
            {
                case SortMethod.JumpToStart:
                    ShiftCursorPosition(_list.First!);
                    break;
                case SortMethod.JumpToEnd:
                    ShiftCursorPosition(_list.Last!);
                    break;
                default:
                    // The window keeps its position, not its items: one that covered indexes 3 to
                    // 6 shows whatever now sorts there.
                    Start = NodeAt(startIndex);
                    End = NodeAt(endIndex);
                    OnSortInPlace?.Invoke();
                    break;
            }
        }

        public bool IncrementEnd() => Step(ref End, forward: true);

        public bool DecrementEnd() => Step(ref End, forward: false);

        public bool IncrementStart() => Step(ref Start, forward: true);

        public bool DecrementStart() => Step(ref Start, forward: false);

        public bool ShiftCursorPosition(T item) => Find(item) is { } node && ShiftCursorPosition(node);

        /// <summary>
        /// Shrinks the window to this one node, which must belong to the current list; listeners
        /// run after both ends are set.
        /// </summary>
        public bool ShiftCursorPosition(LinkedListNode<T> node)
        {
            Start = End = node;
            OnShiftCursorPosition?.Invoke();
            return true;
        }

        public bool SetCursorPosition(T start, T end)
        {
            // Both items are looked up before either end is set, so a failed call leaves the
            // window unchanged.
            var startNode = Find(start);
            var endNode = Find(end);
            if (startNode is null || endNode is null)
            {
                return false;
            }

            Start = startNode;
            End = endNode;
            return true;
        }

        /// <summary>
        /// Walks from the first node, so the cost grows with the index.
        /// </summary>
        public T ElementAt(int index)
        {
            if (index < 0 || index >= _list.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, "The index must lie within the items.");
            }

            return NodeAt(index)!.Value;
        }

        public LinkedListNode<T>? Find(T item)
        {
            for (var node = _list.First; node is not null; node = node.Next)
            {
                if (node.Value.Equals(item))
                {
                    return node;
                }
            }

            return null;
        }

        private bool InWindow(LinkedListNode<T> node)
        {
            if (Start is null || End is null)
            {
                return false;
            }

            // Walks from Start through End by reference; testing the node before the End check
            // makes End itself count as shown.
            for (var n = Start; n is not null; n = n.Next)
            {
                if (ReferenceEquals(n, node))
                {
                    return true;
                }

                if (ReferenceEquals(n, End))
                {
                    break;
                }
            }

            return false;
        }

        private void Remove(LinkedListNode<T> node)
        {
            if (ReferenceEquals(node, Start) && ReferenceEquals(node, End))
            {
                AllVisibleElementsRemoved = true;
                // The last item going leaves the window on the one before it, not empty with items left.
                Start = node.Next ?? node.Previous;
                End = Start;
            }
            else
            {
                // The end that loses its node moves inward: removing B from [B, C, D] leaves [C,
                // D].
                if (ReferenceEquals(node, Start))
                {
                    Start = node.Next;
                }

                if (ReferenceEquals(node, End))
                {
                    End = node.Previous;
                }
            }

            // Comes last because unlinking clears the node's Next and Previous, which the steps
            // above read.
            _list.Remove(node);
        }

        /// <summary>
        /// Moves the given end by one node, or leaves it and returns false when there is no
        /// neighbour or the window is empty.
        /// </summary>
        private static bool Step(ref LinkedListNode<T>? end, bool forward)
        {
            var next = forward ? end?.Next : end?.Previous;
            if (next is null)
            {
                return false;
            }

            end = next;
            return true;
        }

        private int IndexOf(LinkedListNode<T>? target)
        {
            var index = 0;
            for (var node = _list.First; node is not null; node = node.Next, index++)
            {
                if (ReferenceEquals(node, target))
                {
                    return index;
                }
            }

            // A null or unknown target counts as index 0.
            return 0;
        }

        private LinkedListNode<T>? NodeAt(int index)
        {
            var node = _list.First;
            for (var i = 0; i < index && node is not null; i++)
            {
                node = node.Next;
            }

            return node;
        }
    }
}
