/*
 * Tests the task extensions Callback, CallbackOrForwardErrors and CallbackAndForwardErrors against
 * each InputState. Theory rows carry only names, and the two Attach methods turn them into real
 * calls, since the overload is fixed by the compile-time types of the input and the lambda.
 * StatedInput provides a task in the wanted state; a pending one is first checked to have
 * triggered nothing and is then finished with Complete. The second theory covers the overloads
 * that deliver into a TaskCompletionSource passed by the caller.
 */
using Wevra.Core.Tasks;

namespace Wevra.Tests.Core.Tasks;

/// <summary>Every end state of the input against every continuation family, kind and input kind.</summary>
public class ContinuationFamiliesTests
{
    /// <summary>
    /// Must differ from 1, which ValueOf returns for a true flag, or a result of the wrong kind
    /// could pass unnoticed.
    /// </summary>
    private const int Value = 42;

    /// <summary>
    /// Builds 3 × 4 × 2 = 24 rows for each InputState. A member added to that enum is picked up by
    /// itself and is expected to fault unless the test names it.
    /// </summary>
    public static TheoryData<string, string, bool, InputState> Cases()
    {
        var data = new TheoryData<string, string, bool, InputState>();
        foreach (var family in new[] { "Callback", "CallbackOrForwardErrors", "CallbackAndForwardErrors" })
        foreach (var kind in new[] { "action", "value", "task", "value-task" })
        foreach (var typed in new[] { false, true })
        foreach (var state in Enum.GetValues<InputState>())
        {
            data.Add(family, kind, typed, state);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Continuation_FollowsFamilyRule_ForEachEndState(string family, string kind, bool typed, InputState state)
    {
        var input = new StatedInput(state);
        // Does two jobs: null means the function did not run, and otherwise it holds the task the
        // function received.
        Task? seen = null;
        var returned = Attach(family, kind, typed, input.Task, t => seen = t);

        // Complete ends the input successfully, so from here on Pending is expected to behave like
        // Done. The checks below do not wait, so the returned task must be finished by the time
        // Complete returns.
        if (state == InputState.Pending)
        {
            Assert.Null(seen);
            Assert.False(returned.IsCompleted);
            input.Complete();
        }

        var forwards = family != "Callback";
        // Plain Callback runs its function however the input ended, including after a fault or
        // cancellation. The forwarding families skip it and pass the failure on.
        var runs = !forwards || state is InputState.Done or InputState.Pending;
        Assert.Equal(runs, seen is not null);
        if (runs)
        {
            Assert.Same(input.Task, seen);
            Assert.Equal(TaskStatus.RanToCompletion, returned.Status);
            // The prefix matches both "value" and "value-task", which return Value; "action" and
            // "task" have no value of their own and give 1.
            Assert.Equal(kind.StartsWith("value") ? Value : 1, ValueOf(returned));
        }
        else if (state == InputState.Canceled)
        {
            Assert.Equal(TaskStatus.Canceled, returned.Status);
        }
        else
        {
            Assert.Equal(TaskStatus.Faulted, returned.Status);
            // Requires a single inner exception that is the same object as input.First, so an
            // error wrapped in another AggregateException would fail here.
            Assert.Same(input.First, Assert.Single(returned.Exception!.InnerExceptions));
        }
    }

    // The value of the returned task: the function's value, or 1 for true underneath a plain task.
    private static int ValueOf(Task returned) => returned switch
    {
        Task<int> v => v.Result,
        Task<bool> b => b.Result ? 1 : 0,
        _ => throw new InvalidOperationException("unexpected task type " + returned.GetType()),
    };

    private static Task Attach(string family, string kind, bool typed, Task<int> input, Action<Task> seen)
    {
        // The same object under the static type Task. Calling through plain or through input is
        // what selects the untyped or the typed overload, so the two must not be swapped in the
        // arms below.
        Task plain = input;
        return (family, kind, typed) switch
        {
            ("Callback", "action", false) => plain.Callback(t => seen(t)),
            ("Callback", "value", false) => plain.Callback(t => { seen(t); return Value; }),
            ("Callback", "task", false) => plain.Callback(t => { seen(t); return Task.CompletedTask; }),
            ("Callback", "value-task", false) => plain.Callback(t => { seen(t); return Task.FromResult(Value); }),
            ("Callback", "action", true) => input.Callback(t => seen(t)),
            ("Callback", "value", true) => input.Callback(t => { seen(t); return Value; }),
            ("Callback", "task", true) => input.Callback(t => { seen(t); return Task.CompletedTask; }),
            ("Callback", "value-task", true) => input.Callback(t => { seen(t); return Task.FromResult(Value); }),
            ("CallbackOrForwardErrors", "action", false) => plain.CallbackOrForwardErrors(t => seen(t)),
            ("CallbackOrForwardErrors", "value", false) => plain.CallbackOrForwardErrors(t => { seen(t); return Value; }),
            ("CallbackOrForwardErrors", "task", false) =>
                plain.CallbackOrForwardErrors(t => { seen(t); return Task.CompletedTask; }),
            ("CallbackOrForwardErrors", "value-task", false) =>
                plain.CallbackOrForwardErrors(t => { seen(t); return Task.FromResult(Value); }),
            ("CallbackOrForwardErrors", "action", true) => input.CallbackOrForwardErrors(t => seen(t)),
            ("CallbackOrForwardErrors", "value", true) => input.CallbackOrForwardErrors(t => { seen(t); return Value; }),
            ("CallbackOrForwardErrors", "task", true) =>
                input.CallbackOrForwardErrors(t => { seen(t); return Task.CompletedTask; }),
            ("CallbackOrForwardErrors", "value-task", true) =>
                input.CallbackOrForwardErrors(t => { seen(t); return Task.FromResult(Value); }),
            ("CallbackAndForwardErrors", "action", false) => plain.CallbackAndForwardErrors(t => seen(t)),
            ("CallbackAndForwardErrors", "value", false) => plain.CallbackAndForwardErrors(t => { seen(t); return Value; }),
            ("CallbackAndForwardErrors", "task", false) =>
                plain.CallbackAndForwardErrors(t => { seen(t); return Task.CompletedTask; }),
            ("CallbackAndForwardErrors", "value-task", false) =>
                plain.CallbackAndForwardErrors(t => { seen(t); return Task.FromResult(Value); }),
            ("CallbackAndForwardErrors", "action", true) => input.CallbackAndForwardErrors(t => seen(t)),
            ("CallbackAndForwardErrors", "value", true) => input.CallbackAndForwardErrors(t => { seen(t); return Value; }),
            ("CallbackAndForwardErrors", "task", true) =>
                input.CallbackAndForwardErrors(t => { seen(t); return Task.CompletedTask; }),
            ("CallbackAndForwardErrors", "value-task", true) =>
                input.CallbackAndForwardErrors(t => { seen(t); return Task.FromResult(Value); }),
            _ => throw new ArgumentException("unknown case"),
        };
    }

    public static TheoryData<string, InputState> TargetCases()
    {
        var data = new TheoryData<string, InputState>();
        foreach (var form in new[] { "action", "value", "task", "value-task", "typed action", "typed value-task" })
        foreach (var state in Enum.GetValues<InputState>())
        {
            data.Add(form, state);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TargetCases))]
    public void TargetForm_DeliversOutcomeIntoTarget(string form, InputState state)
    {
        var input = new StatedInput(state);
        var ran = false;
        Task target = Attach(form, input.Task, () => ran = true, out var targetTask);
        // The call must return the task of the source it was given, so checking target below also
        // checks what the caller's own source received.
        Assert.Same(targetTask, target);
        if (state == InputState.Pending)
        {
            Assert.False(target.IsCompleted);
            input.Complete();
        }

        switch (state)
        {
            case InputState.Done or InputState.Pending:
                Assert.True(ran);
                Assert.Equal(TaskStatus.RanToCompletion, target.Status);
                // "task" is compared in full because "value-task" has the same ending but yields
                // Value, while the suffix "action" also covers "typed action".
                Assert.Equal(form.EndsWith("action") || form == "task" ? 1 : Value, ValueOf(target));
                break;
            case InputState.Canceled:
                Assert.False(ran);
                Assert.Equal(TaskStatus.Canceled, target.Status);
                break;
            default:
                Assert.False(ran);
                Assert.Same(input.First, Assert.Single(target.Exception!.InnerExceptions));
                break;
        }
    }

    private static Task Attach(string form, Task<int> input, Action ran, out Task targetTask)
    {
        Task plain = input;
        // Each form uses one of these two sources: flag for functions without a value, completed
        // with true, and value for those that return an int.
        var flag = new TaskCompletionSource<bool>();
        var value = new TaskCompletionSource<int>();
        switch (form)
        {
            case "action":
                targetTask = flag.Task;
                return plain.CallbackOrForwardErrors(flag, _ => ran());
            case "value":
                targetTask = value.Task;
                return plain.CallbackOrForwardErrors(value, _ => { ran(); return Value; });
            case "task":
                targetTask = flag.Task;
                return plain.CallbackOrForwardErrors(flag, _ => { ran(); return Task.CompletedTask; });
            case "value-task":
                targetTask = value.Task;
                return plain.CallbackOrForwardErrors(value, _ => { ran(); return Task.FromResult(Value); });
            case "typed action":
                targetTask = flag.Task;
                return input.CallbackAndForwardErrors(flag, _ => ran());
            default:
                targetTask = value.Task;
                // Uses the input's own result, which only the typed overload offers. The test
                // expects 42, so the input has to finish with 7, as 7 × 6 = 42. Reading Result
                // does not block, because the function runs only after the input has ended.
                return input.CallbackAndForwardErrors(value, t => { ran(); return Task.FromResult(t.Result * 6); });
        }
    }
}
