namespace Wevra.Core.Util;

/// <summary>One package record: the full name of its class and its two texts.</summary>
public readonly record struct PackageRecord(string FullName, string PackageName, string PackageVersion);
