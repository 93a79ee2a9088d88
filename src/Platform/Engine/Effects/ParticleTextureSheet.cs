namespace Platform.Engine.Effects;

/// <summary>An emitter's texture-sheet animation: the tiles of the sheet and how a particle steps through them.</summary>
public sealed class ParticleTextureSheet
{
    public bool Enabled { get; set; }

    public int NumTilesX { get; set; } = 1;

    public int NumTilesY { get; set; } = 1;

    public ParticleSheetAnimation Animation { get; set; } = ParticleSheetAnimation.WholeSheet;

    /// <summary>The row a single-row animation plays.</summary>
    public int RowIndex { get; set; }

    /// <summary>The frame (0 to 1 of the sheet) over a particle's life.</summary>
    public ParticleMinMaxCurve FrameOverTime { get; set; } = new();

    public int CycleCount { get; set; } = 1;
}
