namespace Platform.Engine.Effects;

/// <summary>Whether a texture-sheet animation runs over the whole sheet or along one row.</summary>
public enum ParticleSheetAnimation
{
    WholeSheet = 0,
    SingleRow = 1,
}
