using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>A UI picture showing a sprite (or a plain rectangle of its colour without one).</summary>
public sealed class UIImage : UIGraphic
{
    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value))
            {
                return;
            }

            _sprite = value;
            SetAllDirty();
        }
    }

    public override object? MainTexture => _sprite?.Texture ?? base.MainTexture;
}
