using Tavrel.Models;

namespace Tavrel.GameStates;

/// <summary>The level screen's parameters: the level to play and its chapter's classifier settings.</summary>
public class DrawingContext : GameStateContextBase
{
    public DrawingContext()
    {
        UseGPU = true;
        DeactivatesPreviousGameState = true;
    }

    public LevelData? LevelData { get; set; }

    public AISettings? AISettings { get; set; }

    public bool UseGPU { get; set; }
}
