/*
 * Chooses where in the bin a new rectangle goes, without placing it. Each of the five searches
 * passes a scoring callback to Search, which walks freeRectangles and calls it for the placements
 * that fit. The callback compares a candidate with the best so far, held in captured locals, and
 * the search then copies those locals to its ref parameters, since a lambda cannot capture a ref.
 * When nothing fits, the result is the default rectangle with zero size, which callers recognise
 * by its height. Only the contact point search also reads usedRectangles and the bin's size.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.SpritePacking;

public partial class WSpritePacker
{
    // Each search walks the free rectangles in order, upright before turned; only a strictly better candidate
    // replaces the best, so the earliest free rectangle wins ties.
    private UIRect FindPositionForNewNodeBestShortSideFit(int width, int height, ref int bestShortSideFit, ref int bestLongSideFit)
    {
        // The main score starts at int.MaxValue, so the first fitting candidate normally wins
        // whatever the caller passed for the second score, which matters only for ties.
        var (bestShort, bestLong) = (int.MaxValue, bestLongSideFit);
        var node = Search(width, height, (free, w, h) =>
        {
            // Example: a 4x6 node in a 10x8 free rectangle leaves 6 and 2, so short is 2 and long
            // is 6; turned to 6x4 it leaves 4 and 4. This rule prefers upright, as 2 < 4.
            var (shortFit, longFit) = SideFits((int)free.Width - w, (int)free.Height - h);
            var better = shortFit < bestShort || (shortFit == bestShort && longFit < bestLong);
            (bestShort, bestLong) = better ? (shortFit, longFit) : (bestShort, bestLong);
            return better;
        });
        (bestShortSideFit, bestLongSideFit) = (bestShort, bestLong);
        return node;
    }

    private UIRect FindPositionForNewNodeBestLongSideFit(int width, int height, ref int bestShortSideFit, ref int bestLongSideFit)
    {
        var (bestShort, bestLong) = (bestShortSideFit, int.MaxValue);
        var node = Search(width, height, (free, w, h) =>
        {
            // With the same 4x6 node in a 10x8 free rectangle, the long leftovers are 6 upright
            // and 4 turned, so this rule picks the turned placement.
            var (shortFit, longFit) = SideFits((int)free.Width - w, (int)free.Height - h);
            var better = longFit < bestLong || (longFit == bestLong && shortFit < bestShort);
            (bestShort, bestLong) = better ? (shortFit, longFit) : (bestShort, bestLong);
            return better;
        });
        (bestShortSideFit, bestLongSideFit) = (bestShort, bestLong);
        return node;
    }

    private UIRect FindPositionForNewNodeBestAreaFit(int width, int height, ref int bestAreaFit, ref int bestShortSideFit)
    {
        var (bestArea, bestShort) = (int.MaxValue, bestShortSideFit);
        var node = Search(width, height, (free, w, h) =>
        {
            // Turning a node leaves its area unchanged, so within one free rectangle the short
            // leftover decides: 4x6 in 10x8 leaves 56 either way, and upright wins with 2 against
            // 4.
            var areaFit = ((int)free.Width * (int)free.Height) - (w * h);
            var shortFit = SideFits((int)free.Width - w, (int)free.Height - h).Short;
            var better = areaFit < bestArea || (areaFit == bestArea && shortFit < bestShort);
            (bestArea, bestShort) = better ? (areaFit, shortFit) : (bestArea, bestShort);
            return better;
        });
        (bestAreaFit, bestShortSideFit) = (bestArea, bestShort);
        return node;
    }

    private UIRect FindPositionForNewNodeBottomLeft(int width, int height, ref int bestY, ref int bestX)
    {
        var (bestTop, bestLeft) = (int.MaxValue, bestX);
        var node = Search(width, height, (free, _, h) =>
        {
            // The score is the node's upper edge, not its origin: height 5 at y 10 gives 15 and
            // loses to height 3 at y 11, which gives 14. Equal tops go to the smaller x.
            var topSideY = (int)free.Y + h;
            var better = topSideY < bestTop || (topSideY == bestTop && free.X < bestLeft);
            (bestTop, bestLeft) = better ? (topSideY, (int)free.X) : (bestTop, bestLeft);
            return better;
        });
        (bestY, bestX) = (bestTop, bestLeft);
        return node;
    }

    private UIRect FindPositionForNewNodeContactPoint(int width, int height, ref int bestContactScore)
    {
        // Higher is better here, unlike in the other searches. Starting at -1 lets a placement
        // that touches nothing, with score 0, still be accepted.
        var best = -1;
        var node = Search(width, height, (free, w, h) =>
        {
            var score = ContactPointScoreNode((int)free.X, (int)free.Y, w, h);
            var better = score > best;
            best = better ? score : best;
            return better;
        });
        bestContactScore = best;
        return new UIRect((int)node.X, (int)node.Y, node.Width, node.Height);
    }

    // Offers each free rectangle's upright and, with rotations, turned placement to the scorer; keeps the last accepted.
    private UIRect Search(int width, int height, Func<UIRect, int, int, bool> better)
    {
        var bestNode = default(UIRect);
        foreach (var free in freeRectangles)
        {
            // The callback records the candidate as the new best when it accepts it, so it must
            // run last, after both size checks.
            if (free.Width >= width && free.Height >= height && better(free, width, height))
            {
                bestNode = new UIRect(free.X, free.Y, width, height);
            }

            // Not an else branch: the turned placement competes with the upright one just scored
            // and must beat it strictly.
            if (allowRotations && free.Width >= height && free.Height >= width && better(free, height, width))
            {
                bestNode = new UIRect(free.X, free.Y, height, width);
            }
        }

        return bestNode;
    }

    /// <summary>How much of the node's edge touches the bin's edges and the placed rectangles.</summary>
    private int ContactPointScoreNode(int x, int y, int width, int height)
    {
        var score = 0;
        if (x == 0 || x + width == binWidth)
        {
            score += height;
        }

        if (y == 0 || y + height == binHeight)
        {
            score += width;
        }

        foreach (var used in usedRectangles)
        {
            var (ux, uy, uw, uh) = ((int)used.X, (int)used.Y, (int)used.Width, (int)used.Height);
            // Exactly abutting sides count, and only for the length they share. Whole-number
            // coordinates make the equality test dependable.
            if (ux == x + width || ux + uw == x)
            {
                score += CommonIntervalLength(uy, uy + uh, y, y + height);
            }

            if (uy == y + height || uy + uh == y)
            {
                score += CommonIntervalLength(ux, ux + uw, x, x + width);
            }
        }

        return score;
    }

    /// <summary>
    /// Overlap of two intervals, zero when they are apart or only meet at an end: 0 to 5 and 3 to 9
    /// share 5 - 3 = 2.
    /// </summary>
    private static int CommonIntervalLength(int i1start, int i1end, int i2start, int i2end) =>
        i1end < i2start || i2end < i1start ? 0 : Math.Min(i1end, i2end) - Math.Max(i1start, i2start);

    /// <summary>
    /// Sorts the two leftovers so that scoring does not depend on which axis is tighter. Search has
    /// already checked the fit, so neither is negative when it gets here.
    /// </summary>
    private static (int Short, int Long) SideFits(int leftoverHorizontal, int leftoverVertical)
    {
        var (h, v) = (Math.Abs(leftoverHorizontal), Math.Abs(leftoverVertical));
        return (Math.Min(h, v), Math.Max(h, v));
    }
}
