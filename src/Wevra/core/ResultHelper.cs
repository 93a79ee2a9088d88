namespace Wevra.Core.Util;

/// <summary>Marks a result as dealt with.</summary>
public static class ResultHelper
{
    public static T DropErrors<T>(T result)
        where T : Result?
    {
        result?.PreventUncheckedError();
        return result;
    }
}
