/*
 * Keeps the list of free rectangles correct after a placement. SplitFreeNode appends what remains
 * of one free rectangle around the placed node, and leaves removing that rectangle to its caller,
 * PlaceRect. PruneFreeList must run after all the splits, because pieces from different free
 * rectangles can lie inside one another.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.SpritePacking;

public partial class WSpritePacker
{
    // Appends the parts of the free rectangle around the used node; true when they overlapped (the free one goes).
    private bool SplitFreeNode(UIRect freeNode, UIRect usedNode)
    {
        // Rectangles that merely share an edge do not overlap, so the free one stays whole.
        if (usedNode.X >= freeNode.X + freeNode.Width || usedNode.X + usedNode.Width <= freeNode.X
            || usedNode.Y >= freeNode.Y + freeNode.Height || usedNode.Y + usedNode.Height <= freeNode.Y)
        {
            return false;
        }

        if (usedNode.X < freeNode.X + freeNode.Width && usedNode.X + usedNode.Width > freeNode.X)
        {
            if (usedNode.Y > freeNode.Y && usedNode.Y < freeNode.Y + freeNode.Height)
            {
                // Pieces keep the free rectangle's full extent on the other axis, so they may
                // overlap each other. A 4x3 node at the origin of a 10x10 free rectangle leaves
                // 10x7 at y 3 and 6x10 at x 4.
                freeRectangles.Add(freeNode with { Height = usedNode.Y - freeNode.Y });
            }

            if (usedNode.Y + usedNode.Height < freeNode.Y + freeNode.Height)
            {
                freeRectangles.Add(freeNode with
                {
                    Y = usedNode.Y + usedNode.Height,
                    Height = freeNode.Y + freeNode.Height - (usedNode.Y + usedNode.Height),
                });
            }
        }

        if (usedNode.Y < freeNode.Y + freeNode.Height && usedNode.Y + usedNode.Height > freeNode.Y)
        {
            if (usedNode.X > freeNode.X && usedNode.X < freeNode.X + freeNode.Width)
            {
                freeRectangles.Add(freeNode with { Width = usedNode.X - freeNode.X });
            }

            if (usedNode.X + usedNode.Width < freeNode.X + freeNode.Width)
            {
                freeRectangles.Add(freeNode with
                {
                    X = usedNode.X + usedNode.Width,
                    Width = freeNode.X + freeNode.Width - (usedNode.X + usedNode.Width),
                });
            }
        }

        return true;
    }

    // Removes every free rectangle that lies inside another (of two equal ones, the earlier).
    private void PruneFreeList()
    {
        for (var i = 0; i < freeRectangles.Count; i++)
        {
            for (var j = i + 1; j < freeRectangles.Count; j++)
            {
                if (IsContainedIn(freeRectangles[i], freeRectangles[j]))
                {
                    freeRectangles.RemoveAt(i);
                    // The next rectangle has slid into index i, so stepping back makes the outer
                    // loop examine it; the break is needed because the one being compared is gone.
                    i--;
                    break;
                }

                if (IsContainedIn(freeRectangles[j], freeRectangles[i]))
                {
                    freeRectangles.RemoveAt(j);
                    j--;
                }
            }
        }
    }

    /// <summary>
    /// Shared edges count as inside, so equal rectangles contain each other and one of them gets
    /// pruned.
    /// </summary>
    private static bool IsContainedIn(UIRect a, UIRect b) =>
        a.X >= b.X && a.Y >= b.Y && a.X + a.Width <= b.X + b.Width && a.Y + a.Height <= b.Y + b.Height;
}
