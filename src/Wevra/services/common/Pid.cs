using System.Globalization;
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Common;

/// <summary>The 64-bit player id of one game; 0 is the empty id.</summary>
public readonly struct Pid : IEquatable<Pid>, IComparable<Pid>
{
    private readonly long pid;

    public Pid(long pid)
    {
        this.pid = Preconditions.True(pid > 0, "pid > 0") ? pid : 0;
    }

    /// <summary>Decimal text with optional surrounding white space and one sign; anything else gives the empty id.</summary>
    public Pid(string? pid)
        : this(IdText.Parse(pid))
    {
    }

    private Pid(long? parsed)
    {
        this.pid = parsed.HasValue && Preconditions.True(parsed.Value > 0, "pid > 0") ? parsed.Value : 0;
    }

    public long Value => pid;

    public static Pid FromWid(Wid wid) => new(wid.Value);

    public Wid ToWid() => new(pid);

    public override string ToString() => pid.ToString(CultureInfo.InvariantCulture);

    public override int GetHashCode() => pid.GetHashCode();

    public bool Equals(Pid other) => pid == other.pid;

    public override bool Equals(object? obj) => obj is Pid other && Equals(other);

    public int CompareTo(Pid other) => pid.CompareTo(other.pid);

    public static bool operator ==(Pid left, Pid right) => left.Equals(right);

    public static bool operator !=(Pid left, Pid right) => !left.Equals(right);
}
