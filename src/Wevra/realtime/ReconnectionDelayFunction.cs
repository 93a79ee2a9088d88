namespace Wevra.Wdk.Services.Vroon;

/// <summary>The delay of a reconnection under <see cref="ReconnectionStrategy.CustomFunction"/>; attempts counts from 1.</summary>
public delegate TimeSpan ReconnectionDelayFunction(VroonSettings settings, int attempts);
