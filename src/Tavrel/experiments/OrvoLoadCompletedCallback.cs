namespace Tavrel.Core;

/// <summary>Receives whether the experiments are loaded.</summary>
public delegate void OrvoLoadCompletedCallback(bool success);
