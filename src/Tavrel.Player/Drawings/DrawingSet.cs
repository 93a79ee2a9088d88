namespace Tavrel.Player.Drawings;

/// <summary>Disjoint seed ranges, so the drawings a model is trained on are never the ones it is judged on.</summary>
public enum DrawingSet
{
    Training = 1,
    Validation = 2,
    HeldOut = 3,
}
