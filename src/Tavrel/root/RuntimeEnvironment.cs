namespace Wevra.Hublon.Core;

/// <summary>Where the root runs; under <see cref="UnitTest"/> it builds no game managers and installs no console rule.</summary>
public enum RuntimeEnvironment
{
    Production = 0,
    UnitTest = 1,
}
