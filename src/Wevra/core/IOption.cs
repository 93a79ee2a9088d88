using System.Collections;

namespace Wevra.Core.Util;

/// <summary>The untyped view of an <see cref="Option{T}"/>.</summary>
public interface IOption : IEnumerable
{
    bool IsEmpty { get; }
}
