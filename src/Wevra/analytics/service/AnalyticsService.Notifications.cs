/*
 * Reports what happens to notifications: local ones scheduled, canceled or clicked, and push ones
 * clicked. The public methods share one course: run the checks, return false if one fails, send
 * track records if the sampler agrees, then raise the hook and run a heartbeat whether or not
 * anything was sent. A local notification yields two records, a message or message click and an
 * action event, while a push click yields one. The private helpers build the parts that the local
 * records have in common.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.WTrack;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>
    /// Serves both as the channel of the records and as the label of their callbacks.
    /// </summary>
    private const string LocalNotificationChannel = "local_notif";

    /// <summary>
    /// True means that the call was accepted and handled, which includes the case where the sampler
    /// left it out of tracking.
    /// </summary>
    public override bool OnLocalNotificationScheduled(string? templateName, string? notificationId, DateTime utcDeliveryTime)
    {
        // The checks all run before the result is looked at, so a failed one does not keep the
        // later ones from being evaluated.
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnLocalNotificationScheduled));
        // Kept apart from the other checks and joined with them in the exit test, so the arguments
        // are examined even when the service has not started.
        var started = CheckStarted(nameof(OnLocalNotificationScheduled));
        checks.True(!string.IsNullOrEmpty(templateName) && !string.IsNullOrEmpty(notificationId),
            "OnLocalNotificationScheduled() has been called with an empty or null templateName or notificationId.");
        // The order matters: comparing two DateTime values ignores their kind, so UTC is required
        // first, and the shared state is tested before State is asked for the current time. A
        // delivery time equal to now is refused.
        checks.True(utcDeliveryTime.Kind == DateTimeKind.Utc && mSharedState is not null && utcDeliveryTime > State.UtcNow,
            "OnLocalNotificationScheduled() has been called with a deliveryTime not in the future or not UTC.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnLocalNotificationScheduled('{0}', '{1}', '{2}')", templateName, notificationId,
                utcDeliveryTime);
            if (mSampler!.ShouldTrackLocalNotification(templateName))
            {
                // The delivery time is handed on as overrideFromTime, so the message carries the
                // planned moment and not that of this call.
                LogLocalNotificationMessage(templateName, notificationId, utcDeliveryTime, "c:scheduled");
                LogNotificationAction(templateName, notificationId, WTrackDeviceNotificationAction.StatusScheduled);
            }

            mHooks!.RaiseLocalNotificationScheduled(templateName, notificationId, utcDeliveryTime);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnLocalNotificationScheduled() failed");
            return false;
        }
    }

    public override bool OnLocalNotificationCanceled(string? templateName, string? notificationId)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnLocalNotificationCanceled));
        var started = CheckStarted(nameof(OnLocalNotificationCanceled));
        // Both names are required because together they form the taxonomy text that ties this
        // record to the one sent at scheduling.
        checks.True(!string.IsNullOrEmpty(templateName) && !string.IsNullOrEmpty(notificationId),
            "OnLocalNotificationCanceled() has been called with an empty or null templateName or notificationId.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnLocalNotificationCanceled('{0}', '{1}')", templateName, notificationId);
            if (mSampler!.ShouldTrackLocalNotification(templateName))
            {
                // A cancellation has no delivery time to pass on, so null goes out as
                // overrideFromTime.
                LogLocalNotificationMessage(templateName, notificationId, null, "d:canceled");
                LogNotificationAction(templateName, notificationId, WTrackDeviceNotificationAction.StatusCancelled);
            }

            mHooks!.RaiseLocalNotificationCanceled(templateName, notificationId);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnLocalNotificationCanceled() failed");
            return false;
        }
    }

    public override bool OnLocalNotificationClicked(string? templateName, string? notificationId)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnLocalNotificationClicked));
        var started = CheckStarted(nameof(OnLocalNotificationClicked));
        checks.True(!string.IsNullOrEmpty(templateName) && !string.IsNullOrEmpty(notificationId),
            "OnLocalNotificationClicked() has been called with an empty or null templateName or notificationId.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: LocalNotificationClicked('{0}', '{1}')", templateName, notificationId);
            if (mSampler!.ShouldTrackLocalNotification(templateName))
            {
                // A click names no receiver and no status, unlike the messages for scheduling and
                // canceling; the shared taxonomy text links it to them.
                State.TrackService!.LogMessageClick(overrideChannel: LocalNotificationChannel, clickType1: "click",
                        overrideTaxonomy: NotificationTaxonomy(templateName, notificationId))
                    .Callback(Callback.GetAction("LogMessageClick", LocalNotificationChannel));
                LogNotificationAction(templateName, notificationId, WTrackDeviceNotificationAction.StatusClicked);
            }

            mHooks!.RaiseLocalNotificationClicked(templateName, notificationId);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnLocalNotificationClicked() failed");
            return false;
        }
    }

    public override bool OnPushNotificationClicked(string? sendKey)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnPushNotificationClicked));
        var started = CheckStarted(nameof(OnPushNotificationClicked));
        // The send key is the only thing that identifies a push notification here, so an empty one
        // leaves nothing to report.
        checks.True(!string.IsNullOrEmpty(sendKey), "OnPushNotificationClicked() has been called with an empty or null sendKey.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnPushNotificationClicked('{0}')", sendKey);
            // The sampler is asked without the key, whereas for local notifications it is given
            // the template name.
            if (mSampler!.ShouldTrackPushNotification())
            {
                State.TrackService!.LogMessageClickSendKey(sendKey, "click").Callback(Callback.GetAction("LogMessageClickSendKey", ""));
            }

            mHooks!.RaisePushNotificationClicked(sendKey);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnPushNotificationClicked() failed");
            return false;
        }
    }

    /// <summary>
    /// Template "daily" and id "17" give "daily|17" as the fourth part; scheduling, canceling and
    /// clicking use this one method, so their texts match.
    /// </summary>
    private static Taxonomy NotificationTaxonomy(string? templateName, string? notificationId) =>
        new("game_client", null, null, templateName + "|" + notificationId, null);

    /// <summary>Addressed to the signed-in account, or to nobody without a session.</summary>
    private void LogLocalNotificationMessage(string? templateName, string? notificationId, DateTime? deliveryTime, string status)
    {
        var session = mServiceClient?.Session;
        // Without a session the list is empty, but the message is still sent.
        IList<Wid> toWidList = session is null ? [] : [session.Wid];
        State.TrackService!.LogMessage(toWidList, LocalNotificationChannel, overrideFromTime: deliveryTime,
                overrideTaxonomy: NotificationTaxonomy(templateName, notificationId), status: status)
            .Callback(Callback.GetAction("LogMessage", LocalNotificationChannel));
    }

    /// <summary>
    /// Goes through the public LogEvent, whose task is not awaited, so the outcome of this event
    /// does not change what the calling method returns.
    /// </summary>
    private void LogNotificationAction(string? templateName, string? notificationId, string status)
    {
        var session = mServiceClient?.Session;
        // Without a session the sender is the default value and the source channel null; the
        // status, template and id are still reported.
        var action = new WTrackScheduledNotificationAction
        {
            Sender = session?.PlayerId ?? default,
            Status = status,
            SourceChannel = session?.Snid.ToMemberName(),
            TemplateName = templateName,
            TemplateId = notificationId,
        };
        LogEvent(action.ToTrackEvent());
    }
}
