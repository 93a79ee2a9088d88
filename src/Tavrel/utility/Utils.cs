namespace Tavrel.Utility;

/// <summary>The game's helper library: packaged files, screen and input, text and numbers, collections, scene and files.</summary>
public static partial class Utils
{
    public delegate TResult MapFunc<TResult, TArg>(TArg arg);

    public delegate bool FilterFunc<TArg>(TArg arg);
}
