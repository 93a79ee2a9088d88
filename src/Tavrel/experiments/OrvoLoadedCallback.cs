using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Core;

/// <summary>Receives one experiment's assignment.</summary>
public delegate void OrvoLoadedCallback(OrvoAssignmentResult result);
