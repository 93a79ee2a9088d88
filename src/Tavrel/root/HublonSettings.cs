namespace Wevra.Hublon.Core;

/// <summary>The root's immutable settings: every package's settings plus the application's id and version.</summary>
public class HublonSettings
{
}
