/*
 * Finds the neighbour of a selectable in a given world direction by scoring the centres of the
 * enabled selectables in s_List. FindSelectable turns the direction into local space, takes the
 * start point from GetPointOnRectEdge, and does the scoring in world space. Nothing is cached, so
 * each call scans the whole list.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WSelectable
{
    /// <summary>The interactable selectable that best lies in the world direction from this one's edge; none when none does.</summary>
    public WSelectable? FindSelectable(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var rect = Owner.GetComponent<UIRectangle>();
        var rotation = rect?.WorldRotation ?? Quaternion.Identity;
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(rotation));
        var edge = GetPointOnRectEdge(rect, new Vector2(localDir.X, localDir.Y));
        var pos = rect?.TransformPoint(new Vector3(edge, 0f)) ?? new Vector3(edge, 0f);
        var maxScore = float.NegativeInfinity;
        WSelectable? bestPick = null;
        foreach (var candidate in s_List)
        {
            if (ReferenceEquals(candidate, this) || !candidate.IsInteractable())
            {
                continue;
            }

            var candidateRect = candidate.Owner.GetComponent<UIRectangle>();
            var center = candidateRect?.TransformPoint(new Vector3(candidateRect.Rect.Center, 0f)) ?? Vector3.Zero;
            var toCandidate = center - pos;
            var dot = Vector3.Dot(dir, toCandidate);
            if (dot <= 0f)
            {
                continue;
            }

            // This equals the cosine of the angle divided by the distance: a centre 100 straight
            // ahead scores 0.01, and so does one at (50, 50), as 50 / 5000. On a tie the one
            // enabled earlier stays.
            var score = dot / toCandidate.LengthSquared();
            if (score > maxScore)
            {
                maxScore = score;
                bestPick = candidate;
            }
        }

        return bestPick;
    }

    /// <summary>The point of the rectangle's edge in the local direction (the zero point without a rectangle).</summary>
    public static Vector2 GetPointOnRectEdge(UIRectangle? rect, Vector2 dir)
    {
        if (rect is null)
        {
            return Vector2.Zero;
        }

        if (dir != Vector2.Zero)
        {
            // Scaling the larger component to 1 reaches the edge: (0.6, 0.8) becomes (0.75, 1),
            // which on a 200 x 100 rectangle is (75, 50) from the centre.
            dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        }

        var r = rect.Rect;
        return r.Center + r.Size * (dir * 0.5f);
    }
}
