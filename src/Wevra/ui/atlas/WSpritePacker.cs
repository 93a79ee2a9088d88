/*
 * Holds the bin's state and drives placement. Init resets the bin to one free rectangle covering
 * it all; both Insert overloads then ask Find for a position and hand the chosen node to
 * PlaceRect, which updates the free and used lists together. The batch overload goes through
 * ScoreRect, which makes the scores of all heuristics comparable as lower is better. A node of
 * zero height means no fit throughout, and must not reach PlaceRect.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.SpritePacking;

/// <summary>
/// A maximal-rectangles bin packer: each placed rectangle splits every free rectangle it overlaps into up to four
/// maximal free rectangles, and free rectangles inside others are pruned. Sizes and places are whole numbers
/// kept in floating-point rectangles, y growing upwards as in texture space.
/// </summary>
public partial class WSpritePacker
{
    public int binWidth;
    public int binHeight;
    /// <summary>
    /// Read at each search. A turned node comes back with width and height swapped, which is the
    /// only sign the caller gets.
    /// </summary>
    public bool allowRotations;
    public List<UIRect> usedRectangles = new();
    /// <summary>
    /// These may overlap one another, so their areas cannot be summed to get the space left.
    /// </summary>
    public List<UIRect> freeRectangles = new();

    public WSpritePacker(int width, int height, bool rotations)
    {
        Init(width, height, rotations);
    }

    public enum FreeRectChoiceHeuristic
    {
        RectBestShortSideFit = 0,
        RectBestLongSideFit = 1,
        RectBestAreaFit = 2,
        RectBottomLeftRule = 3,
        RectContactPointRule = 4,
    }

    /// <summary>Empties the packer for a bin of that size.</summary>
    public void Init(int width, int height, bool rotations)
    {
        binWidth = width;
        binHeight = height;
        allowRotations = rotations;
        usedRectangles.Clear();
        freeRectangles.Clear();
        freeRectangles.Add(new UIRect(0, 0, width, height));
    }

    /// <summary>Places one rectangle and returns it; the all-zero rectangle when it fits nowhere.</summary>
    public UIRect Insert(int width, int height, FreeRectChoiceHeuristic method)
    {
        // The single insert ignores the scores; the searches set their own starting value for the
        // main one, so zero does no harm.
        var score1 = 0;
        var score2 = 0;
        var newNode = Find(width, height, method, ref score1, ref score2);
        if (newNode.Height == 0)
        {
            return newNode;
        }

        PlaceRect(newNode);
        return newNode;
    }

    /// <summary>Places a batch, best-scoring first, into <paramref name="dst"/>; what fits nowhere stays in <paramref name="rects"/>.</summary>
    public void Insert(List<UIRect> rects, List<UIRect> dst, FreeRectChoiceHeuristic method)
    {
        // The two lists must be different objects, or this would empty the input.
        dst.Clear();
        while (rects.Count > 0)
        {
            var bestScore1 = int.MaxValue;
            var bestScore2 = int.MaxValue;
            var bestRectIndex = -1;
            var bestNode = default(UIRect);
            // Every remaining rectangle is scored again each round, because the last placement
            // changed the free list and, for contact point, the neighbours.
            for (var i = 0; i < rects.Count; i++)
            {
                var score1 = 0;
                var score2 = 0;
                var newNode = ScoreRect((int)rects[i].Width, (int)rects[i].Height, method, ref score1, ref score2);
                if (score1 < bestScore1 || (score1 == bestScore1 && score2 < bestScore2))
                {
                    bestScore1 = score1;
                    bestScore2 = score2;
                    bestNode = newNode;
                    bestRectIndex = i;
                }
            }

            // Rectangles that fit nowhere score int.MaxValue twice, which never beats the starting
            // values, so the index stays -1 and the leftovers remain in the input list.
            if (bestRectIndex == -1)
            {
                return;
            }

            PlaceRect(bestNode);
            dst.Add(bestNode);
            rects.RemoveAt(bestRectIndex);
        }
    }

    /// <summary>The used area over the bin's area.</summary>
    public float Occupancy()
    {
        long usedSurfaceArea = 0;
        foreach (var used in usedRectangles)
        {
            // Widening to long before multiplying keeps large areas from overflowing int.
            usedSurfaceArea += (long)(int)used.Width * (int)used.Height;
        }

        return (float)usedSurfaceArea / ((long)binWidth * binHeight);
    }

    private UIRect ScoreRect(int width, int height, FreeRectChoiceHeuristic method, ref int score1, ref int score2)
    {
        score1 = int.MaxValue;
        score2 = int.MaxValue;
        var newNode = Find(width, height, method, ref score1, ref score2);
        if (method == FreeRectChoiceHeuristic.RectContactPointRule)
        {
            // Contact scores grow with quality, so they are negated: 7 becomes -7 and beats -3.
            // The no-fit check must come after this, as it overwrites the negated -1 with the
            // worst score.
            score1 = -score1;
        }

        if (newNode.Height == 0)
        {
            score1 = int.MaxValue;
            score2 = int.MaxValue;
        }

        return newNode;
    }

    /// <summary>
    /// The first score is the one compared first, so the long side search gets its arguments
    /// swapped to put the long leftover there. An unknown method yields the zero rectangle, that
    /// is, no fit.
    /// </summary>
    private UIRect Find(int width, int height, FreeRectChoiceHeuristic method, ref int score1, ref int score2) => method switch
    {
        FreeRectChoiceHeuristic.RectBestShortSideFit => FindPositionForNewNodeBestShortSideFit(width, height, ref score1, ref score2),
        FreeRectChoiceHeuristic.RectBottomLeftRule => FindPositionForNewNodeBottomLeft(width, height, ref score1, ref score2),
        FreeRectChoiceHeuristic.RectContactPointRule => FindPositionForNewNodeContactPoint(width, height, ref score1),
        FreeRectChoiceHeuristic.RectBestLongSideFit => FindPositionForNewNodeBestLongSideFit(width, height, ref score2, ref score1),
        FreeRectChoiceHeuristic.RectBestAreaFit => FindPositionForNewNodeBestAreaFit(width, height, ref score1, ref score2),
        _ => default,
    };

    private void PlaceRect(UIRect node)
    {
        // The count is fixed before splitting because SplitFreeNode appends to the same list, and
        // the new pieces already avoid the node. Each removal lowers both index and count: with
        // two free rectangles, splitting the first leaves a count of 1 and index 0 next, which is
        // the old second one.
        var numRectanglesToProcess = freeRectangles.Count;
        for (var i = 0; i < numRectanglesToProcess; i++)
        {
            if (SplitFreeNode(freeRectangles[i], node))
            {
                freeRectangles.RemoveAt(i);
                i--;
                numRectanglesToProcess--;
            }
        }

        PruneFreeList();
        usedRectangles.Add(node);
    }
}
