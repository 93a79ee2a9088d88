/*
 * Answers the layout system with the sprite's size in canvas units, computed on each read, which
 * is why the two calculate methods have nothing to do.
 */
namespace Wevra.GameEngine.UI;

public partial class WImage
{
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth
    {
        get
        {
            if (activeSprite is not { } s)
            {
                return 0f;
            }

            // Sliced and tiled images can stretch or repeat their centre, so they ask for MinSize,
            // while the others ask for the full sprite: 100 pixels at pixelsPerUnit 2 gives 50.
            return m_Type is Type.Sliced or Type.Tiled ? s.MinSize.X / pixelsPerUnit : s.Rect.Width / pixelsPerUnit;
        }
    }

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight
    {
        get
        {
            if (activeSprite is not { } s)
            {
                return 0f;
            }

            return m_Type is Type.Sliced or Type.Tiled ? s.MinSize.Y / pixelsPerUnit : s.Rect.Height / pixelsPerUnit;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;
}
