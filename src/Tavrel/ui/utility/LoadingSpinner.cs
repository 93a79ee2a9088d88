/*
 * Rotates its rectangle a little further each frame, scaled by frame time so the speed doesn't
 * depend on the frame rate.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.UI.Utility;

/// <summary>Turns its object about z at a steady speed.</summary>
public class LoadingSpinner : EngineComponent
{
    public float speed = 250f;

    protected override void OnFrame()
    {
        if (Owner.GetComponent<UIRectangle>() is { } rect)
        {
            // Speed is in degrees per second: 250 over a 0.02 s frame turns 5 degrees.
            var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * EngineWorld.Current!.Clock.DeltaTime * MathF.PI / 180f);
            rect.LocalRotation = step * rect.LocalRotation;
        }
    }
}
