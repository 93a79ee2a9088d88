/*
 * Measures the list against the viewport in world space, to decide where views must be added or
 * dropped and which visible view lies nearest the start edge. CalculateNeededBounds sets the four
 * flags together and they keep their values until its next call, so they go stale once children or
 * positions change. The other two public properties measure anew at each read. Corner 1 marks a
 * start edge and corner 3 an end edge, read along BufferAxis.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    /// <summary>
    /// The buffer decisions: whether a view must be added or removed at either end so that
    /// <see cref="BufferElements"/> views lie beyond each edge of the viewport.
    /// </summary>
    public sealed class ScrollBounds
    {
        private readonly WScrollView _scrollView;

        public ScrollBounds(WScrollView scrollView)
        {
            _scrollView = scrollView;
        }

        public bool AddToStart { get; private set; }

        public bool AddToEnd { get; private set; }

        public bool RemoveFromStart { get; private set; }

        public bool RemoveFromEnd { get; private set; }

        private bool Vertical => _scrollView.BufferAxis == Axis.Vertical;

        public bool ContentExceedsViewport
        {
            get
            {
                var content = _scrollView.m_Content;
                if (content is null)
                {
                    return false;
                }

                return Extent(content.WorldCorners()) > Extent(_scrollView.viewRect.WorldCorners());
            }
        }

        public WScrollViewElement? ClosestVisibleElement
        {
            get
            {
                var viewCorner = _scrollView.viewRect.WorldCorners()[1];
                var target = Vertical ? viewCorner.Y : viewCorner.X;
                WScrollViewElement? best = null;
                var bestDistance = float.MaxValue;
                foreach (var view in _scrollView._visibleElements)
                {
                    if (view.RectTransform is not { } rect)
                    {
                        continue;
                    }

                    var corner = rect.WorldCorners()[1];
                    var distance = MathF.Abs((Vertical ? corner.Y : corner.X) - target);
                    // The strict comparison lets the earlier view win a tie. With no view that has
                    // a rectangle the result is null.
                    if (distance < bestDistance)
                    {
                        bestDistance = distance;
                        best = view;
                    }
                }

                return best;
            }
        }

        /// <summary>
        /// Relies on the children being ordered from start to end, since it picks them by index.
        /// </summary>
        public void CalculateNeededBounds()
        {
            var viewCorners = _scrollView.viewRect.WorldCorners();
            var viewStart = StartEdge(viewCorners);
            var viewEnd = EndEdge(viewCorners);
            var children = _scrollView.m_Content?.Owner.Children ?? Array.Empty<Platform.Engine.EngineObject>();
            var n = children.Count;
            var b = _scrollView.BufferElements;
            if (n == 0)
            {
                // An empty list, or no content at all, asks for views at both ends and has nothing
                // to remove.
                AddToStart = AddToEnd = true;
                RemoveFromStart = RemoveFromEnd = false;
                return;
            }

            float Start(int i) => StartEdge(CornersOf(children[i]));
            float End(int i) => EndEdge(CornersOf(children[i]));

            // Along a vertical list "inside" is below the start edge and above the end edge; along a horizontal one, right and left.
            AddToStart = Vertical ? Start(Math.Clamp(b - 1, 0, n - 1)) < viewStart : Start(Math.Clamp(b - 1, 0, n - 1)) > viewStart;
            var endIndex = Math.Clamp(n - b + 1, 0, n - 1);
            AddToEnd = Vertical ? End(endIndex) > viewEnd : End(endIndex) < viewEnd;
            // Too few children to spare one. The guard also protects the indexes below: with b and
            // n both 3 they would be 3 and -1.
            if (b >= n)
            {
                RemoveFromStart = RemoveFromEnd = false;
                return;
            }

            // If child b begins at or before the viewport's start edge, the b children ahead of it
            // lie beyond that edge and the first can go. That child then moves to index b - 1,
            // where the AddToStart test is false as long as nothing has shifted, so adding and
            // removing do not alternate.
            RemoveFromStart = Vertical ? Start(b) >= viewStart : Start(b) <= viewStart;
            RemoveFromEnd = Vertical ? End(n - b - 1) <= viewEnd : End(n - b - 1) >= viewEnd;
        }

        /// <summary>
        /// A child without a rectangle yields four zero corners instead of null, so the edge
        /// readers can index the result.
        /// </summary>
        private static Vector3[] CornersOf(Platform.Engine.EngineObject child) =>
            child.GetComponent<UIRectangle>()?.WorldCorners() ?? new Vector3[4];

        private float StartEdge(Vector3[] corners) => Vertical ? corners[1].Y : corners[1].X;

        private float EndEdge(Vector3[] corners) => Vertical ? corners[3].Y : corners[3].X;

        private float Extent(Vector3[] corners) =>
            Vertical ? MathF.Abs(corners[1].Y - corners[3].Y) : MathF.Abs(corners[3].X - corners[1].X);
    }
}
