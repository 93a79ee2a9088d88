using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>
    /// The result handler of every analytics track call: a faulted or cancelled task is logged with the action and its
    /// parameter, a failed result is dropped, and only a successful one runs the follow-up.
    /// </summary>
    public class Callback
    {
        private readonly string? mActionName;
        private readonly string? mParameter;
        private readonly Action? mOnSuccess;

        private Callback(string? actionName, string? parameter, Action? onSuccess)
        {
            mActionName = actionName;
            mParameter = parameter;
            mOnSuccess = onSuccess;
        }

        public static Action<Task<Result>> GetAction(string? actionName, string? parameter, Action? onSuccess = null) =>
            new Callback(actionName, parameter, onSuccess).OnCallback;

        public void OnCallback(Task<Result> task)
        {
            if (task.IsFaulted)
            {
                Log<AnalyticsService>.Error(task.Exception, "Task for '{0}:{1}' is faulted", mActionName, mParameter);
                return;
            }

            if (task.IsCanceled)
            {
                Log<AnalyticsService>.Warn("Task for '{0}:{1}' is canceled.", mActionName, mParameter);
                return;
            }

            if (task.Result is { IsSuccessful: true }) mOnSuccess?.Invoke();
        }
    }
}
