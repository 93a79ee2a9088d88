using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

// An operation may only change the current account while it is still wanted: a logout since it began, or the
// cancel of the prompt whose answer it is working on, overtakes it, and it then drops what it got. Each operation
// carries a ticket taken when it began and hands it to the operations it runs.
public partial class AuthenticationFlow
{
    internal const string LoggedOutMessage = "Logged out before the operation completed";
    internal const string PromptClosedMessage = "The prompt was closed before the operation completed";

    private int logoutCount;

    private FlowTicket NewTicket(Func<bool>? promptClosed = null) => new(logoutCount, promptClosed);

    /// <summary>Why the ticket's operation is no longer wanted; null while it is.</summary>
    private string? OvertakenBy(FlowTicket ticket) =>
        ticket.LogoutCount != logoutCount ? LoggedOutMessage
        : ticket.PromptClosed?.Invoke() == true ? PromptClosedMessage
        : null;

    private bool Overtaken(FlowTicket ticket, out LoginResult dropped)
    {
        var reason = OvertakenBy(ticket);
        dropped = reason is null ? default! : Dropped(reason);
        return reason is not null;
    }

    private static LoginResult Dropped(string reason)
    {
        Log.Info("dropping the outcome of an overtaken operation: {0}", reason);
        return Failure(LoginError.SecuringCanceledLogin, null, reason);
    }

    /// <summary>
    /// Hands on a prompt's submission; one that failed after a logout also ends the prompt with that failure, so the
    /// operation waiting on the prompt ends logged out instead of waiting for another answer.
    /// </summary>
    private async Task<AttachResult> EndingOnLogout(Impl.WevraAccountLoginFlow prompt, int logouts, Task<AttachResult> submission)
    {
        var outcome = await submission.OnCompletingThread();
        if (!outcome.IsSuccessful && logouts != logoutCount && !prompt.IsClosed) prompt.Fail(outcome.ErrorInfo);
        return outcome;
    }

    /// <summary>When an operation began: the logouts counted so far, and whether the prompt it answers has closed.</summary>
    internal sealed class FlowTicket(int logoutCount, Func<bool>? promptClosed)
    {
        public int LogoutCount { get; } = logoutCount;

        public Func<bool>? PromptClosed { get; } = promptClosed;
    }
}
