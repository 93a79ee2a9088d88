/*
 * Runs a transaction factory's Save against scripted backend answers and checks what the purchaser
 * is told, how often validation is asked for and what is counted or logged. Save validates, may
 * raise a warning or pending event, waits through the Delay passed in by Factory, and tries again
 * until an answer is final or the retries end. Delay normally returns a completed task, so the
 * whole chain runs inside Save and assertions can follow without awaiting. With _holdWaits set, a
 * save stops at its wait until the test completes the matching entry of _heldWaits. Answers and
 * _holdWaits must therefore be set before Save is called.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using static Wevra.Payments.IAP.Impl.TransactionData;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Stores;

public sealed class TransactionFactoryTests : StoreTest
{
    private readonly ScriptedPaymentsService _service = new();
    /// <summary>
    /// Holds one source per held wait in the order they were asked for, so index 0 is the wait
    /// before the first retry.
    /// </summary>
    private readonly List<TaskCompletionSource<bool>> _heldWaits = new();
    private bool _holdWaits;

    /// <summary>
    /// Each row gives the scripted answers, the purchaser events expected and the number of
    /// validations. 200 and 428 end the save at once. 202 raises pending and is retried; 500, a
    /// fault and a cancelled task raise a warning and are retried; 1 is retried without any event.
    /// </summary>
    public static TheoryData<string[], string[], int> Answers => new()
    {
        { ["200"], ["completed"], 1 },
        { ["428"], ["failed"], 1 },
        { ["500", "200"], ["warning", "completed"], 2 },
        { ["1", "200"], ["completed"], 2 },
        { ["fault", "200"], ["warning", "completed"], 2 },
        { ["cancel", "200"], ["warning", "completed"], 2 },
        { ["202", "200"], ["pending", "completed"], 2 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Save_ValidatesWithTheBackend_AndRetriesUntilAFinalAnswer(string[] answers, string[] outcomes, int attempts)
    {
        foreach (var answer in answers) _service.Then(Answer(answer));
        var factory = Factory();
        var request = Request("pack.gold.coins100");

        factory.Save(factory.CreateComplete("pack.gold.coins100", "T1", "receipt", "2026-01-01T00:00:00Z"), TransactionFactoryBase.CreatePassthroughData(request));

        Assert.Equal(outcomes, Purchaser.Kinds);
        Assert.Equal(attempts, _service.Validated.Count);
        // Zero shows that the save has left the retrying set, whichever way it ended.
        Assert.Equal(0, factory.GetSaveRetryingCount());
        var last = Purchaser.Outcomes[^1];
        Assert.Equal(request.RequestId, last.Request.Value.PurchaseRequestId);
        // A rejected receipt yields a failed record that still carries its purchase, so the
        // transaction id stays readable.
        if (answers[0] == "428")
        {
            Assert.Equal((FailedData.ErrorType.ReceiptValidationError, "Server receipt validation failed"), (last.Record.Failed.Value.Error, last.Record.Failed.Value.ErrorMessage));
            Assert.Equal("T1", last.Record.Purchase.Value.TransactionId);
            // Counts name the product with its dotted parts reversed: pack.gold.coins100 becomes
            // coins100.gold.pack. A failed validation leaves the family empty, where a successful
            // one puts the transaction id T1.
            Assert.Contains($"purchase/validation_failed/coins100.gold.pack//@{request.RequestId}", Counts);
        }
        else
        {
            Assert.Equal(Transaction.TransactionState.Completed, last.Record.State);
            Assert.Contains($"purchase/validation_success/coins100.gold.pack/T1/@{request.RequestId}", Counts);
        }

        // The start is counted per attempt, not per save: the answers 500 then 200 give two.
        Assert.Equal(attempts, Counts.Count(c => c.StartsWith("purchase/validation_started/coins100.gold.pack", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A validated transaction is remembered, so its second report is dropped; a rejected one may
    /// be validated again, giving two failures. One already in FinishedTransactions never reaches
    /// the backend.
    /// </summary>
    [Theory]
    [InlineData("200", false, 1, new[] { "completed" })]
    [InlineData("428", false, 2, new[] { "failed", "failed" })]
    [InlineData("200", true, 0, new string[0])]
    public void RepeatedReport_IsValidatedOnce_UnlessItsValidationFailed_AndAFinishedOneIsDropped(string answer, bool finished, int validations, string[] outcomes)
    {
        _service.Otherwise = Answer(answer);
        var factory = Factory();
        if (finished) factory.FinishedTransactions.Add("T1");

        for (var i = 0; i < 2; i++) factory.Save(factory.CreateComplete("p", "T1", "r", "d"), Option<PassthroughData>.None());

        Assert.Equal(validations, _service.Validated.Count);
        Assert.Equal(outcomes, Purchaser.Kinds);
        // Fewer than two validations for two reports means at least one was dropped, which must
        // leave a log line; with 428 both are validated and none may appear.
        Assert.Equal(validations < 2, Lines(LogLevel.Info).Any(l => l.StartsWith("Dropping a ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReportWhileItsValidationWaitsToRetry_IsDropped()
    {
        _holdWaits = true;
        _service.Then(CreateTransactionResult.NetworkFailure).Then(CreateTransactionResult.Successful);
        var factory = Factory();

        // This save gets the network failure and stops at its held wait, so the next report of T1
        // meets a validation still in progress.
        factory.Save(factory.CreateComplete("p", "T1", "r", "d"), Option<PassthroughData>.None());
        factory.Save(factory.CreateComplete("p", "T1", "r", "d"), Option<PassthroughData>.None());
        Assert.Single(_service.Validated);
        // Completing the wait runs the retry inside SetResult, so its outcome can be checked on
        // the next lines.
        _heldWaits[0].SetResult(true);

        Assert.Equal(2, _service.Validated.Count);
        Assert.Equal(["warning", "completed"], Purchaser.Kinds);
    }

    [Fact]
    public void PendingOnEveryAttempt_RaisesPending101Times_ThenFailsWithRetriesExceeded()
    {
        _service.Otherwise = () => Task.FromResult(CreateTransactionResult.Pending);
        // Keeps the settings' own retry limit instead of the 3 used elsewhere; the 101 pending
        // events below are the first attempt and 100 repeats.
        var factory = Factory(defaults: true);

        factory.Save(factory.CreatePending("p", "T2", "r", "d"), Option<PassthroughData>.None());

        Assert.Equal(101, Purchaser.Kinds.Count(k => k == "pending"));
        var failed = Purchaser.Outcomes[^1];
        Assert.Equal("failed", failed.Kind);
        Assert.Equal(FailedData.ErrorType.FinishRetryExceeded, failed.Record.Failed.Value.Error);
        // The failure text embeds the error of the last attempt; only its beginning is compared.
        Assert.StartsWith("Validate Transaction Retry Task was unsuccessful. errorInfo=Error=, Message=Validate Transaction Pending.", failed.Record.Failed.Value.ErrorMessage,
            StringComparison.Ordinal);
    }

    [Fact]
    public void FaultedValidation_IsCountedLoggedAndWarned_BeforeTheRetry()
    {
        _service.Then(() => Task.FromException<CreateTransactionResult>(new InvalidOperationException("socket closed")));
        var factory = Factory();

        factory.Save(factory.CreateComplete("p", "T3", "r", "d"), Option<PassthroughData>.None());

        // The exception's message takes the family place in the count, and nothing follows the @
        // because the save was given no request.
        Assert.Contains("save_transaction/failed/p/socket closed/@", Counts);
        Assert.Contains("Exception during validation, code=validating_transaction_exception, request_id= transaction_id=T3 product_id=p", Lines(LogLevel.Warn));
        Assert.Equal("Exception during validation.", Purchaser.Outcomes[0].Message);
    }

    [Theory]
    [InlineData(Transaction.TransactionState.Failed, "failed")]
    [InlineData(Transaction.TransactionState.Cancelled, "cancelled")]
    [InlineData(Transaction.TransactionState.PendingApproval, "pendingApproval")]
    [InlineData(Transaction.TransactionState.Pending, null)]
    public void RecordsThatNeedNoValidation_GoStraightToTheirEvent(Transaction.TransactionState state, string? outcome)
    {
        var factory = Factory();
        // Failure and purchase data are supplied just for the states that carry them. The Pending
        // record thus has no purchase, and unlike one made by CreatePending with a transaction id
        // it is neither validated nor announced.
        var record = new TransactionData("p", state, state == Transaction.TransactionState.Failed ? new FailedData(FailedData.ErrorType.PurchaseError, "x") : null,
            state == Transaction.TransactionState.PendingApproval ? new PurchaseData("T", "r", "d") : null);

        factory.Save(record, Option<PassthroughData>.None());

        Assert.Equal(outcome is null ? [] : [outcome], Purchaser.Kinds);
        Assert.Empty(_service.Validated);
        Assert.Equal(0, factory.GetSaveRetryingCount());
    }

    [Fact]
    public void WebStore_RaisesTheOutcomeAtOnce_WithoutValidation()
    {
        // With Stripe as the store, Save skips the backend: the completed record is announced
        // immediately, and the pending one after it adds no event.
        var factory = Factory(Store.Stripe);

        factory.Save(factory.CreateComplete("p", "T", "r", "d"), Option<PassthroughData>.None());
        factory.Save(factory.CreatePending("p", "T", "r", "d"), Option<PassthroughData>.None());

        Assert.Equal(["completed"], Purchaser.Kinds);
        Assert.Empty(_service.Validated);
    }

    [Fact]
    public void DisposedFactory_StopsItsRetriers_AndTheAttemptAfterTheWaitEndsTheSave()
    {
        _service.Otherwise = () => Task.FromResult(CreateTransactionResult.NetworkFailure);
        _holdWaits = true;
        var factory = Factory();
        factory.Save(factory.CreateComplete("p", "T", "r", "d"), Option<PassthroughData>.None());
        Assert.Equal(1, factory.GetSaveRetryingCount());

        // Delay ignores its token, so disposing does not end the held wait. Once released, the
        // save makes its second attempt and then fails as out of retries, although just one of its
        // three was used.
        factory.Dispose();
        _heldWaits[0].SetResult(true);

        Assert.Equal(2, _service.Validated.Count);
        Assert.Equal(0, factory.GetSaveRetryingCount());
        Assert.Equal(FailedData.ErrorType.FinishRetryExceeded, Purchaser.Outcomes[^1].Record.Failed.Value.Error);
    }

    [Fact]
    public void FactoryWithoutItsCollaborators_NamesThem_AndRefusesToSave()
    {
        // Missing collaborators do not make the constructor throw; it logs their names, and Save
        // later refuses with an error instead of validating.
        var factory = new SimulationTransactionFactory(null, _service, null, SettingsFor(Store.GooglePlay), null);

        factory.Save(factory.CreateComplete("p", "T", "r", "d"), Option<PassthroughData>.None());

        Assert.Contains(PreconditionLines, l => l.EndsWith(" inAppPurchaser", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith(" trackService", StringComparison.Ordinal));
        Assert.Empty(_service.Validated);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Unable to save the transaction", StringComparison.Ordinal));
    }

    [Fact]
    public void Builders_GiveRecordsOfTheirState_AndTheRequestBecomesPersistedData()
    {
        var factory = Factory();
        var request = new PurchaseRequest(new PurchasableItem("p"), new Dictionary<string, object> { ["k"] = "v" });

        Assert.Equal(Transaction.TransactionState.Cancelled, factory.CreateCancelled("p").State);
        Assert.Equal(Transaction.TransactionState.Unknown, factory.CreateUnknown("p").State);
        Assert.False(factory.CreateFailed("p", FailedData.ErrorType.PurchaseError, "m").Purchase.IsSet);
        Assert.Equal(Transaction.TransactionState.PendingApproval, factory.CreatePendingApproval("p", "T", "r", "d").State);
        // The transaction takes its request id and metadata from the request, not from the record.
        var transaction = factory.Create(factory.CreateComplete("p", "T", "r", "d"), request);
        Assert.IsType<SimulationTransaction>(transaction);
        Assert.Equal((request.RequestId, "v"), (transaction.RequestId, transaction.Metadata["k"]));
        // A null request gives an unset option, which is what a save without a known request
        // passes on.
        Assert.False(TransactionFactoryBase.CreatePassthroughData(null).IsSet);
    }

    /// <summary>
    /// Google Play is the default store because its saves go through validation. The limit of 3
    /// keeps retry chains short and is set on the builder before the settings are made.
    /// </summary>
    private SimulationTransactionFactory Factory(Store store = Store.GooglePlay, bool defaults = false) =>
        new(Purchaser, _service, Track, SettingsFor(store, b =>
        {
            if (!defaults) b.TransactionMaxRetries = 3;
        }), Delay);

    /// <summary>
    /// Ignores the requested time, token and dispatcher, so tests depend neither on real time nor
    /// on the length of the back-off.
    /// </summary>
    private Task Delay(TimeSpan wait, CancellationToken token, ThreadDispatcherBase? dispatcher)
    {
        if (!_holdWaits) return Task.CompletedTask;
        var held = new TaskCompletionSource<bool>();
        _heldWaits.Add(held);
        return held.Task;
    }

    /// <summary>
    /// Returns a function so that each validation call makes its own task. Numbers are cast
    /// straight to the result enum; Task.FromCanceled needs a token that is already cancelled, or
    /// it throws.
    /// </summary>
    private static Func<Task<CreateTransactionResult>> Answer(string answer) => answer switch
    {
        "fault" => () => Task.FromException<CreateTransactionResult>(new InvalidOperationException("down")),
        "cancel" => () => Task.FromCanceled<CreateTransactionResult>(new CancellationToken(true)),
        _ => () => Task.FromResult((CreateTransactionResult)int.Parse(answer, System.Globalization.CultureInfo.InvariantCulture)),
    };
}
