/*
 * Slides a rectangle along one world axis to line up an edge with a container's edge. PlayTween
 * resolves the container, computes the end position once and starts a move on the chosen axis. The
 * running tween sits in _tween until completion clears it.
 */
using Platform.Engine.UI;
using Platform.Tweening;
using Wevra.GameEngine.UI.Extensions;

namespace Wevra.GameEngine.UI;

/// <summary>Moves the object along one axis until its <see cref="MyEdge"/> meets the <see cref="ContainerEdge"/> of a container.</summary>
public class WTweenRectTransformMove : WTweenRectTransform
{
    /// <summary>
    /// Read only when ContainerSelection is Custom or an unlisted value; the other choices are
    /// resolved from the object's own rectangle.
    /// </summary>
    public UIRectangle? Container;
    public Selection ContainerSelection = Selection.Custom;
    public TweenAxis Axis = TweenAxis.Horizontal;
    public RectEdge MyEdge = RectEdge.Left;
    public RectEdge ContainerEdge = RectEdge.Left;

    private Tweener? _tween;

    public enum Selection
    {
        Custom = 0,
        ParentContainer = 1,
        ParentCanvas = 2,
        RootCanvas = 3,
    }

    public enum TweenAxis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public override bool IsTweening => _tween is not null;

    /// <summary>The rectangle the move aligns to, by <see cref="ContainerSelection"/>.</summary>
    public UIRectangle? GetContainerTransform() => ContainerSelection switch
    {
        Selection.ParentContainer => RectTransform?.GetParent(),
        Selection.ParentCanvas => RectTransform?.GetParentCanvasRectTransform(),
        Selection.RootCanvas => RectTransform?.GetRootCanvasRectTransform(),
        _ => Container,
    };

    public override void PlayTween()
    {
        // Checked before CanStart, so a missing container is logged as an error even while a tween
        // runs.
        var container = GetContainerTransform();
        if (container is null || RectTransform is not { } rect)
        {
            ClassLogger.Error("The container rect transform is missing. Perhaps it was not assigned in the scene.");
            return;
        }

        if (!CanStart())
        {
            return;
        }

        // The target is fixed here and does not follow a container that moves later. At X 100 with
        // an offset of -30, a horizontal move ends at 70 and end.Y goes unused.
        var end = rect.WorldPosition + rect.AlignEdges(container, MyEdge, ContainerEdge);
        var snapping = TweenParams.UseSnapping;
        var tween = Axis switch
        {
            TweenAxis.Horizontal => Tween.MoveX(rect, end.X, TweenParams.Duration, snapping),
            TweenAxis.Vertical => Tween.MoveY(rect, end.Y, TweenParams.Duration, snapping),
            _ => null,
        };
        // An unlisted axis gives null, and IsTweening stays false.
        if (tween is not null)
        {
            _tween = Configure(tween, () => _tween = null);
        }
    }
}
