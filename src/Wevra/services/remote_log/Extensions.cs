using Wevra.Core.Tasks;

namespace Wevra.Wdk.Services.Log;

public static class Extensions
{
    /// <summary>Fire and forget: once a batch send succeeded, its batch result and every entry result count as read.</summary>
    public static void IgnoreErrors(this Task<LogBatchResult>? task)
    {
        task?.Callback(t =>
        {
            if (t.Status != TaskStatus.RanToCompletion || t.Result is not { } result || !result.IsSuccessful)
            {
                return;
            }

            if (result.EntryResults is { } entries)
            {
                foreach (var entry in entries)
                {
                    entry?.PreventUncheckedError();
                }
            }
        });
    }
}
