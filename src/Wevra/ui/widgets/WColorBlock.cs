/*
 * Groups the colours and timing of a tint transition as a plain value. The properties read and
 * write the public fields directly, without range checks. Being a struct, it is copied on
 * assignment, so changing a copy leaves the source as it was. The static two-argument Equals is
 * separate from the instance Equals inherited from the value type.
 */
using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI;

/// <summary>The tints of a colour-tint transition for each state, a multiplier and the fade's length.</summary>
public struct WColorBlock
{
    public string? m_ColorBlockRef;
    public string? m_ColorBlockSkinRef;
    public RgbaColor m_NormalColor;
    public RgbaColor m_HighlightedColor;
    public RgbaColor m_PressedColor;
    public RgbaColor m_DisabledColor;
    /// <summary>
    /// Zero in a block made with default, as is the fade; defaultColorBlock sets both.
    /// </summary>
    public float m_ColorMultiplier;
    public float m_FadeDuration;

    public RgbaColor normalColor
    {
        get => m_NormalColor;
        set => m_NormalColor = value;
    }

    public RgbaColor highlightedColor
    {
        get => m_HighlightedColor;
        set => m_HighlightedColor = value;
    }

    public RgbaColor pressedColor
    {
        get => m_PressedColor;
        set => m_PressedColor = value;
    }

    public RgbaColor disabledColor
    {
        get => m_DisabledColor;
        set => m_DisabledColor = value;
    }

    public float colorMultiplier
    {
        get => m_ColorMultiplier;
        set => m_ColorMultiplier = value;
    }

    public float fadeDuration
    {
        get => m_FadeDuration;
        set => m_FadeDuration = value;
    }

    /// <summary>
    /// Builds a new value on each read, so callers can change theirs freely. Disabled has the same
    /// grey as pressed and differs only in alpha, 128 of 255, about half.
    /// </summary>
    public static WColorBlock defaultColorBlock => new()
    {
        m_NormalColor = RgbaColor.FromBytes(255, 255, 255, 255),
        m_HighlightedColor = RgbaColor.FromBytes(245, 245, 245, 255),
        m_PressedColor = RgbaColor.FromBytes(200, 200, 200, 255),
        m_DisabledColor = RgbaColor.FromBytes(200, 200, 200, 128),
        m_ColorMultiplier = 1f,
        m_FadeDuration = 0.1f,
    };

    /// <summary>Compares the four colours only, each with the engine's colour equality.</summary>
    public static bool Equals(WColorBlock mine, WColorBlock other) =>
        RgbaColor.NearlyEquals(mine.m_NormalColor, other.m_NormalColor)
        && RgbaColor.NearlyEquals(mine.m_HighlightedColor, other.m_HighlightedColor)
        && RgbaColor.NearlyEquals(mine.m_PressedColor, other.m_PressedColor)
        && RgbaColor.NearlyEquals(mine.m_DisabledColor, other.m_DisabledColor);
}
