namespace Wevra.Core.Util;

/// <summary>Exactly one of two values, reached by matching on the side that is set.</summary>
public interface IEither<out TLeft, out TRight>
{
    TOut Match<TOut>(Func<TLeft, TOut> funcLeft, Func<TRight, TOut> funcRight);

    void Match(Action<TLeft> actionLeft, Action<TRight> actionRight);
}
