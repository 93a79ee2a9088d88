/*
 * Stores a value with a flag for the side that was set, and that flag decides every later step.
 * The factories and implicit conversions go through the two constructors, and both Match overloads
 * run only the delegate of the set side. Equality compares the flags first, then the values on
 * that side.
 */
namespace Wevra.Core.Util;

/// <summary>Exactly one of two values; immutable and shared by reference.</summary>
public class Either<TLeft, TRight> : IEither<TLeft, TRight>, IEquatable<Either<TLeft, TRight>>
{
    private readonly TLeft left;
    private readonly TRight right;
    private readonly bool isLeft;

    public Either(TLeft left)
    {
        this.left = left;
        // The unset side holds its type's default, which can look like a real value (0 for an
        // int), so check isLeft before reading it.
        right = default!;
        isLeft = true;
    }

    public Either(TRight right)
    {
        left = default!;
        this.right = right;
        isLeft = false;
    }

    public static Either<TLeft, TRight> Left(TLeft left) => new(left);

    public static Either<TLeft, TRight> Right(TRight right) => new(right);

    public static implicit operator Either<TLeft, TRight>(TLeft left) => new(left);

    public static implicit operator Either<TLeft, TRight>(TRight right) => new(right);

    public override bool Equals(object? obj)
    {
        if (obj is null) return false;
        if (ReferenceEquals(this, obj)) return true;
        // A subclass never equals its base, whatever it holds.
        if (obj.GetType() != GetType()) return false;
        // The cast selects the virtual typed overload, so a subclass that overrides it changes
        // this path too.
        return Equals((Either<TLeft, TRight>)obj);
    }

    /// <summary>
    /// The side is not mixed in: with int and long sides, Left(5) and Right(5) both hash to 5 yet
    /// are unequal.
    /// </summary>
    public override int GetHashCode()
    {
        if (isLeft) return left is null ? 0 : EqualityComparer<TLeft>.Default.GetHashCode(left);
        return right is null ? 0 : EqualityComparer<TRight>.Default.GetHashCode(right);
    }

    public override string ToString() => isLeft ? $"Either(Left({left}))" : $"Either(Right({right}))";

    public virtual TOut Match<TOut>(Func<TLeft, TOut> funcLeft, Func<TRight, TOut> funcRight) =>
        isLeft ? funcLeft(left) : funcRight(right);

    public virtual void Match(Action<TLeft> actionLeft, Action<TRight> actionRight)
    {
        if (isLeft) actionLeft(left);
        else actionRight(right);
    }

    public virtual bool Equals(Either<TLeft, TRight>? other)
    {
        if (other is null || other.isLeft != isLeft) return false;
        return isLeft
            ? EqualityComparer<TLeft>.Default.Equals(left, other.left)
            : EqualityComparer<TRight>.Default.Equals(right, other.right);
    }
}
