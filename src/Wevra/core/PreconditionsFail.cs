namespace Wevra.Core.ErrorHandling;

/// <summary>Names the logger that failed checks write to.</summary>
public class PreconditionsFail
{
}
