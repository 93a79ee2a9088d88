using System.Numerics;

namespace Platform.Engine.UI;

public sealed partial class UIRectangle
{
    /// <summary>Scale about the pivot, per axis.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the pivot.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    /// <summary>Own space (relative to the pivot) to the parent's space: scale, then rotation, then the pivot's place.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation)
        * Matrix4x4.CreateTranslation(new Vector3(LocalPosition, 0f));

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var parent = ParentRectangle;
            return parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; all NaN when a scale of zero makes it singular.</summary>
    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : new Matrix4x4(
            float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
            float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);

    public Quaternion WorldRotation => ParentRectangle is { } parent ? parent.WorldRotation * LocalRotation : LocalRotation;

    /// <summary>The product of the scales up the tree (exact only without rotations in between).</summary>
    public Vector3 LossyScale => ParentRectangle is { } parent ? parent.LossyScale * LocalScale : LocalScale;

    /// <summary>The pivot's place in the world.</summary>
    public Vector3 WorldPosition => TransformPoint(Vector3.Zero);

    /// <summary>Moves the rectangle (its anchored position) so that its pivot lands on the world point, in its plane.</summary>
    public void SetWorldPosition(Vector3 world)
    {
        var parent = ParentRectangle;
        var local = parent is null ? world : parent.InverseTransformPoint(world);
        AnchoredPosition += new Vector2(local.X, local.Y) - LocalPosition;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>The rectangle's four corners in its own space: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] LocalCorners()
    {
        var r = Rect;
        return new[]
        {
            new Vector3(r.XMin, r.YMin, 0f),
            new Vector3(r.XMin, r.YMax, 0f),
            new Vector3(r.XMax, r.YMax, 0f),
            new Vector3(r.XMax, r.YMin, 0f),
        };
    }

    /// <summary>The four corners in the world: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>The four world corners written into <paramref name="corners"/> (at least four long), in the same order.</summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var matrix = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), matrix);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), matrix);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), matrix);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), matrix);
    }

    public Vector2 WorldToLocal(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    public Vector3 LocalToWorld(Vector2 local) => TransformPoint(new Vector3(local, 0f));
}
