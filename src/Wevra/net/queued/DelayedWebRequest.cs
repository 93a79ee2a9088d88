namespace Wevra.Core.Net;

/// <summary>A queued function: called with false when its turn comes, with true when the queue is purged first.</summary>
public delegate void DelayedWebRequest(bool failure);
