namespace Wevra.Core.Util;

/// <summary>Carries the failed result that was just created.</summary>
public class ResultEventArgs : EventArgs
{
    public ResultEventArgs(Result result)
    {
        Result = result;
    }

    public Result Result { get; }
}
