using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.SpritePacking;

public partial class WSpritePacker
{
    // Each search walks the free rectangles in order, upright before turned; only a strictly better candidate
    // replaces the best, so the earliest free rectangle wins ties.
    private UIRect FindPositionForNewNodeBestShortSideFit(int width, int height, ref int bestShortSideFit, ref int bestLongSideFit)
    {
        var bestNode = default(UIRect);
        bestShortSideFit = int.MaxValue;
        foreach (var free in freeRectangles)
        {
            if (free.Width >= width && free.Height >= height)
            {
                var (shortFit, longFit) = SideFits((int)free.Width - width, (int)free.Height - height);
                if (shortFit < bestShortSideFit || (shortFit == bestShortSideFit && longFit < bestLongSideFit))
                {
                    bestNode = new UIRect(free.X, free.Y, width, height);
                    (bestShortSideFit, bestLongSideFit) = (shortFit, longFit);
                }
            }

            if (allowRotations && free.Width >= height && free.Height >= width)
            {
                var (shortFit, longFit) = SideFits((int)free.Width - height, (int)free.Height - width);
                if (shortFit < bestShortSideFit || (shortFit == bestShortSideFit && longFit < bestLongSideFit))
                {
                    bestNode = new UIRect(free.X, free.Y, height, width);
                    (bestShortSideFit, bestLongSideFit) = (shortFit, longFit);
                }
            }
        }

        return bestNode;
    }

    private UIRect FindPositionForNewNodeBestLongSideFit(int width, int height, ref int bestShortSideFit, ref int bestLongSideFit)
    {
        var bestNode = default(UIRect);
        bestLongSideFit = int.MaxValue;
        foreach (var free in freeRectangles)
        {
            if (free.Width >= width && free.Height >= height)
            {
                var (shortFit, longFit) = SideFits((int)free.Width - width, (int)free.Height - height);
                if (longFit < bestLongSideFit || (longFit == bestLongSideFit && shortFit < bestShortSideFit))
                {
                    bestNode = new UIRect(free.X, free.Y, width, height);
                    (bestShortSideFit, bestLongSideFit) = (shortFit, longFit);
                }
            }

            if (allowRotations && free.Width >= height && free.Height >= width)
            {
                var (shortFit, longFit) = SideFits((int)free.Width - height, (int)free.Height - width);
                if (longFit < bestLongSideFit || (longFit == bestLongSideFit && shortFit < bestShortSideFit))
                {
                    bestNode = new UIRect(free.X, free.Y, height, width);
                    (bestShortSideFit, bestLongSideFit) = (shortFit, longFit);
                }
            }
        }

        return bestNode;
    }

    private UIRect FindPositionForNewNodeBestAreaFit(int width, int height, ref int bestAreaFit, ref int bestShortSideFit)
    {
        var bestNode = default(UIRect);
        bestAreaFit = int.MaxValue;
        foreach (var free in freeRectangles)
        {
            var areaFit = ((int)free.Width * (int)free.Height) - (width * height);
            if (free.Width >= width && free.Height >= height)
            {
                var shortFit = SideFits((int)free.Width - width, (int)free.Height - height).Short;
                if (areaFit < bestAreaFit || (areaFit == bestAreaFit && shortFit < bestShortSideFit))
                {
                    bestNode = new UIRect(free.X, free.Y, width, height);
                    (bestShortSideFit, bestAreaFit) = (shortFit, areaFit);
                }
            }

            if (allowRotations && free.Width >= height && free.Height >= width)
            {
                var shortFit = SideFits((int)free.Width - height, (int)free.Height - width).Short;
                if (areaFit < bestAreaFit || (areaFit == bestAreaFit && shortFit < bestShortSideFit))
                {
                    bestNode = new UIRect(free.X, free.Y, height, width);
                    (bestShortSideFit, bestAreaFit) = (shortFit, areaFit);
                }
            }
        }

        return bestNode;
    }

    private UIRect FindPositionForNewNodeBottomLeft(int width, int height, ref int bestY, ref int bestX)
    {
        var bestNode = default(UIRect);
        bestY = int.MaxValue;
        foreach (var free in freeRectangles)
        {
            if (free.Width >= width && free.Height >= height)
            {
                var topSideY = (int)free.Y + height;
                if (topSideY < bestY || (topSideY == bestY && free.X < bestX))
                {
                    bestNode = new UIRect(free.X, free.Y, width, height);
                    (bestY, bestX) = (topSideY, (int)free.X);
                }
            }

            if (allowRotations && free.Width >= height && free.Height >= width)
            {
                var topSideY = (int)free.Y + width;
                if (topSideY < bestY || (topSideY == bestY && free.X < bestX))
                {
                    bestNode = new UIRect(free.X, free.Y, height, width);
                    (bestY, bestX) = (topSideY, (int)free.X);
                }
            }
        }

        return bestNode;
    }

    private UIRect FindPositionForNewNodeContactPoint(int width, int height, ref int bestContactScore)
    {
        var bestNode = default(UIRect);
        bestContactScore = -1;
        foreach (var free in freeRectangles)
        {
            var (x, y) = ((int)free.X, (int)free.Y);
            if (free.Width >= width && free.Height >= height)
            {
                var score = ContactPointScoreNode(x, y, width, height);
                if (score > bestContactScore)
                {
                    bestNode = new UIRect(x, y, width, height);
                    bestContactScore = score;
                }
            }

            if (allowRotations && free.Width >= height && free.Height >= width)
            {
                var score = ContactPointScoreNode(x, y, height, width);
                if (score > bestContactScore)
                {
                    bestNode = new UIRect(x, y, height, width);
                    bestContactScore = score;
                }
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

    private static int CommonIntervalLength(int i1start, int i1end, int i2start, int i2end) =>
        i1end < i2start || i2end < i1start ? 0 : Math.Min(i1end, i2end) - Math.Max(i1start, i2start);

    private static (int Short, int Long) SideFits(int leftoverHorizontal, int leftoverVertical)
    {
        var (h, v) = (Math.Abs(leftoverHorizontal), Math.Abs(leftoverVertical));
        return (Math.Min(h, v), Math.Max(h, v));
    }
}
