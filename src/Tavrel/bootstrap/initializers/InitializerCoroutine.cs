using System.Collections;

namespace Tavrel.Startup;

/// <summary>
/// One start-up step: a frame-stepped routine bound to a method of an object. Two are the same step when they
/// name the same method of the same object; the method's declaring class is the step's owner type.
/// </summary>
public delegate IEnumerator InitializerCoroutine();
