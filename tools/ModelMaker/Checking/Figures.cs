using ModelMaker.Training;
using Tavrel.Player.Drawings;

namespace ModelMaker.Checking;

/// <summary>Everything the README's figures are written from.</summary>
internal sealed record Figures(
    Evaluation Anywhere,
    IReadOnlyList<ScoredDrawing> AnywhereScored,
    Evaluation Uncalibrated,
    float Temperature,
    IReadOnlyDictionary<BoxCorner, Evaluation> Corners,
    Evaluation AllCorners,
    Evaluation Second,
    IReadOnlyList<ScoredDrawing> SecondScored,
    IReadOnlyList<ScoredDrawing> SecondMarks,
    double MedianMilliseconds,
    int ModelBytes);
