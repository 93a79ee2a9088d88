/*
 * Checks the static game events: adding, removing, raising and clearing handlers, also from many
 * threads at once. The events are shared by the whole process, so a test takes its handlers off
 * again, by removal or by clearing, before it ends; one left behind would be called by later
 * raises.
 */
using Tavrel.Notifications;

namespace Tavrel.Tests.Notifications;

public class GameEventNotificationsTests
{
    [Fact]
    public void Raise_CallsTheHandlersLeft_AndRaisingWithoutAnyIsNothing()
    {
        // Raised before this test adds a handler: it must not throw.
        GameEventNotifications.RaiseWillStartBlobLoad();
        var heard = new List<string>();
        Action first = () => heard.Add("first");
        Action second = () => heard.Add("second");
        GameEventNotifications.WillStartBlobLoad += first;
        GameEventNotifications.WillStartBlobLoad += second;
        // This event is not raised here, so a mix-up between the two events would put an extra
        // "first" in the list.
        GameEventNotifications.DidBlobLoad += first;
        GameEventNotifications.RaiseWillStartBlobLoad();
        GameEventNotifications.WillStartBlobLoad -= first;
        GameEventNotifications.RaiseWillStartBlobLoad();
        GameEventNotifications.WillStartBlobLoad -= second;
        GameEventNotifications.DidBlobLoad -= first;

        Assert.Equal(new[] { "first", "second", "second" }, heard);
    }

    [Fact]
    public void Clear_DropsEveryHandlerOfThatEventOnly()
    {
        var calls = 0;
        Action handler = () => calls++;
        GameEventNotifications.GameDidLoad += handler;
        GameEventNotifications.MainSceneLoaded += handler;
        GameEventNotifications.DidLogin += handler;
        // Left out of the clearing below, so its single call is the 1 expected at the end.
        GameEventNotifications.WillLoadOrvo += handler;
        GameEventNotifications.ClearGameDidLoad();
        GameEventNotifications.ClearMainSceneLoaded();
        GameEventNotifications.ClearDidLogin();

        GameEventNotifications.RaiseGameDidLoad();
        GameEventNotifications.RaiseMainSceneLoaded();
        GameEventNotifications.RaiseDidLogin();
        GameEventNotifications.RaiseWillLoadOrvo();
        GameEventNotifications.WillLoadOrvo -= handler;
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AddsAndRemovesFromManyThreads_LoseNoHandler()
    {
        var calls = 0;
        // Eight sets of 500 make 4000 delegates. They share one closure and so compare equal; each
        // removal takes off one of them. An add lost in a race would make the first raise count
        // fewer than 4000, and a lost removal would push the second above it.
        var handlers = Enumerable.Range(0, 8).Select(_ => Enumerable.Range(0, 500).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray()).ToArray();
        Parallel.ForEach(handlers, set =>
        {
            foreach (var handler in set) GameEventNotifications.GameWillLoad += handler;
        });
        GameEventNotifications.RaiseGameWillLoad();
        Assert.Equal(4000, calls);

        Parallel.ForEach(handlers, set =>
        {
            foreach (var handler in set) GameEventNotifications.GameWillLoad -= handler;
        });
        GameEventNotifications.RaiseGameWillLoad();
        Assert.Equal(4000, calls);
    }
}
