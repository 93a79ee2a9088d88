namespace Wevra.Core.Util;

/// <summary>Thrown by a failed <see cref="Assert"/>, or handed to its callback.</summary>
public class AssertionException : Exception
{
    public AssertionException(string msg)
        : base(msg)
    {
    }
}
