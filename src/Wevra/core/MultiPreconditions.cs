using System.Globalization;
using System.Text;

namespace Wevra.Core.ErrorHandling;

/// <summary>
/// Runs several checks and gathers their failure lines into one bounded text, for a service's failed result.
/// Kept as a local for one operation; not shared between threads.
/// </summary>
public partial struct MultiPreconditions
{
    private const int maxErrorMessageLength = 8192;
    private const int maxNumberMessages = 16;
    private const string Ellipsis = "...";

    private uint failCount;
    private StringBuilder? errorMessage;
    private int errorMessageLength;

    public readonly bool IsSuccessful => failCount == 0;

    public readonly string ErrorMessage => errorMessage?.ToString() ?? string.Empty;

    public readonly PreconditionsResult AsPreconditionsResult() =>
        failCount == 0 ? default : new PreconditionsResult(ErrorMessage);

    private PreconditionsResult CheckForFailure(PreconditionsResult preconditionsResult)
    {
        if (preconditionsResult) return preconditionsResult;
        failCount++;
        var message = preconditionsResult.ErrorMessage!;
        if (failCount <= maxNumberMessages)
        {
            if (errorMessage is null) errorMessage = new StringBuilder();
            else errorMessage.Append(";\n");
            if (message.Length > maxErrorMessageLength)
            {
                errorMessage.Append(message, 0, maxErrorMessageLength - Ellipsis.Length).Append(Ellipsis);
            }
            else
            {
                errorMessage.Append(message);
            }

            errorMessageLength = errorMessage.Length;
        }
        else
        {
            // Only one count line is ever present: drop the previous one before writing the new count.
            errorMessage ??= new StringBuilder();
            errorMessage.Length = errorMessageLength;
            errorMessage.Append('\n')
                .Append((failCount - maxNumberMessages).ToString(CultureInfo.InvariantCulture))
                .Append(" additional error messages not included");
        }

        return preconditionsResult;
    }
}
