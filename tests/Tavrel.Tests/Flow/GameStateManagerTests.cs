/*
 * Checks the order in which the game state manager calls its states as they are stacked, covered
 * and popped. The probe states append their letter and the event to one shared list, and each test
 * drives the manager and compares that list with the expected sequence. The constructor ties the
 * list to the probes before a state is added, and tests clear it after their set-up so that only
 * the calls under test are compared. The manager's list of states runs from the top down, so index
 * 0 is the state on top.
 */
using Platform.Engine;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Views;
using Tavrel.Tests.UI;

namespace Tavrel.Tests.Flow;

public class GameStateManagerTests : UIWorldTest
{
    private readonly GameStateManager _states = new();
    private readonly List<string> _calls = new();

    public GameStateManagerTests()
    {
        // Covering finds the manager through the game instance, not through the field, so it has
        // to be registered before a test runs.
        Root.GameStateManagerValue = _states;
        Probe.Calls = _calls;
    }

    /// <summary>
    /// The manager is given only the state's type and makes the instance itself, so a test cannot
    /// pass its list in; the probes reach it through a static field instead.
    /// </summary>
    private class Probe : GameStateBase<GameStateContextBase>
    {
        /// <summary>
        /// Each thread has its own value, so tests on other threads do not write into this list.
        /// The constructor sets it for the thread it runs on; a state called on a thread where it
        /// was not set would fail on the null.
        /// </summary>
        [ThreadStatic]
        public static List<string>? Calls;

        protected virtual string Name => "A";

        public override void OnAdd() => Calls!.Add(Name + " add");

        public override void OnActivate(Action? activated)
        {
            Calls!.Add(Name + " activate");
            base.OnActivate(activated);
        }

        public override void OnDeactivate(Action? deactivated)
        {
            // Recorded before the base gets the continuation: were that run at once, the removal
            // it leads to would be logged ahead of the deactivation.
            Calls!.Add(Name + " deactivate");
            base.OnDeactivate(deactivated);
        }

        public override void OnRemove()
        {
            Calls!.Add(Name + " remove");
            base.OnRemove();
        }
    }

    private sealed class ProbeB : Probe
    {
        protected override string Name => "B";
    }

    private sealed class ProbeC : Probe
    {
        protected override string Name => "C";
    }

    private sealed class Staying : Probe
    {
        /// <summary>
        /// Keeps the state active when covered, even by a context that asks for deactivation: no "S
        /// deactivate" is expected.
        /// </summary>
        public override bool AlwaysActive => true;

        protected override string Name => "S";
    }

    private sealed class Leaving : Probe
    {
        public override bool RemoveOnDeactivated => true;

        protected override string Name => "L";
    }

    // Puts another state over itself while it is being added, as a level screen past the last level does.
    private sealed class Covering : Probe
    {
        protected override string Name => "V";

        public override void OnAdd()
        {
            // Must come first, so that "V add" is logged before the nested add deactivates this
            // state.
            base.OnAdd();
            // Runs inside the outer add, which has yet to activate this state; when control
            // returns there, ProbeB is already on top.
            Game.Instance.GameStateManager!.Add<ProbeB, GameStateContextBase>(Context(), null);
        }
    }

    // A state with a screen whose hide transition takes half a second, as the game's screens do.
    private sealed class Viewed : Probe
    {
        protected override string Name => "W";

        public Screen? Screen { get; private set; }

        public override void OnAdd()
        {
            base.OnAdd();
            Screen = new EngineObject("Screen").AddComponent<Screen>();
            Screen.Owner.AddComponent<UIRectangle>();
            foreach (var info in new[] { Screen.showTransition, Screen.hideTransition })
            {
                // Both transitions are animated, so a test has to let the show finish before it
                // measures the hide.
                info.animate = true;
                info.animationDuration = 0.5f;
            }

            // Already completed, so the screen is there without a load to wait for.
            viewTask = Task.FromResult(Screen);
        }
    }

    private static GameStateContextBase Context(bool deactivates = true) => new() { DeactivatesPreviousGameState = deactivates };

    [Fact]
    public void Add_OnAnEmptyStack_AddsThenActivates_AndTheNextAddDeactivatesItWithoutRemoving()
    {
        var activated = 0;
        _states.Add<Probe, GameStateContextBase>(Context(), () => activated++);
        _states.Add<ProbeB, GameStateContextBase>(Context(), null);

        Assert.Equal(new[] { "A add", "A activate", "A deactivate", "B add", "B activate" }, _calls);
        Assert.Equal(1, activated);
        Assert.True(_states.Current<ProbeB>());
        Assert.True(_states.Contains<Probe>());
        Assert.True(_states.Current<Probe>()); // a subclass is a Probe too
        Assert.Contains("Deactivate Probe", Logs.Messages);
    }

    [Fact]
    public void Add_OfAStateThatCoveredItselfWhileAdded_LeavesItBeneathInactive()
    {
        var activated = 0;
        _states.Add<Covering, GameStateContextBase>(Context(), () => activated++);

        Assert.Equal(new[] { "V add", "V deactivate", "B add", "B activate" }, _calls);
        // The covered state is not activated when the outer add resumes, so its callback does not
        // run either.
        Assert.Equal(0, activated);
        Assert.True(_states.Current<ProbeB>());
        Assert.False(((Covering)_states.States[1]).IsActive);
    }

    [Theory]
    [InlineData("a context that keeps the previous state active", "A add|A activate|B add|B activate")]
    [InlineData("an always-active state below", "S add|S activate|B add|B activate")]
    [InlineData("a state that leaves when covered", "L add|L activate|L deactivate|L remove|B add|B activate")]
    [InlineData("a state that leaves when covered, above another", "L add|L activate|L deactivate|L remove|B add|B activate")]
    public void Add_HonoursTheStateBelowAndTheContext(string setting, string calls)
    {
        // The row's text picks the set-up; the plain "leaves when covered" row falls to the
        // default branch.
        switch (setting)
        {
            case "a context that keeps the previous state active":
                _states.Add<Probe, GameStateContextBase>(Context(), null);
                _states.Add<ProbeB, GameStateContextBase>(Context(deactivates: false), null);
                break;
            case "an always-active state below":
                _states.Add<Staying, GameStateContextBase>(Context(), null);
                _states.Add<ProbeB, GameStateContextBase>(Context(), null);
                break;
            case "a state that leaves when covered, above another":
                _states.Add<Probe, GameStateContextBase>(Context(), null);
                _states.Add<Leaving, GameStateContextBase>(Context(), null);
                // Drops "A add", "A activate" and "A deactivate", leaving the list to start at "L
                // add" as the row expects.
                _calls.RemoveRange(0, 3);
                _states.Add<ProbeB, GameStateContextBase>(Context(), null);
                // Leaving is gone from between the two, and the calls show that A was not
                // activated in the moment it was exposed.
                Assert.Equal(new[] { typeof(ProbeB), typeof(Probe) }, _states.States.Select(st => st.GetType()));
                break;
            default:
                _states.Add<Leaving, GameStateContextBase>(Context(), null);
                _states.Add<ProbeB, GameStateContextBase>(Context(), null);
                Assert.False(_states.Contains<Leaving>());
                break;
        }

        Assert.Equal(calls, string.Join("|", _calls));
    }

    [Fact]
    public void Pop_RemovesTheTopOnceDeactivated_AndActivatesTheNextOnlyWhenTold()
    {
        _states.Add<Probe, GameStateContextBase>(Context(), null);
        _states.Add<ProbeB, GameStateContextBase>(Context(), null);
        _states.Add<ProbeC, GameStateContextBase>(Context(), null);
        _calls.Clear();
        var deactivated = 0;

        _states.Pop(() => deactivated++, activateNextState: false);
        Assert.Equal(new[] { "C deactivate", "C remove" }, _calls);
        Assert.Equal(1, deactivated);
        // Pop logs its removal with "(async)", while PopAll logs it without; the filter keeps only
        // the lines about ProbeC.
        Assert.Equal(new[] { "Deactivate ProbeC", "Remove ProbeC (async)" }, Logs.Messages.Where(m => m.EndsWith("ProbeC", StringComparison.Ordinal) || m.EndsWith("ProbeC (async)", StringComparison.Ordinal)));

        _calls.Clear();
        // A throwing callback must neither escape Pop nor stop what follows: B is still removed
        // and A activated. B was inactive since C covered it, yet popping it calls its
        // deactivation again.
        _states.Pop(() => throw new InvalidOperationException("handler fault"), activateNextState: true);
        Assert.Equal(new[] { "B deactivate", "B remove", "A activate" }, _calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pop_RemovesAStateOnlyOnceItsViewHasClosed_WhilePopAllRemovesItAtOnce(bool all)
    {
        _states.Add<Viewed, GameStateContextBase>(Context(), null);
        var viewed = (Viewed)_states.States[0];
        // Lets the show transition end before the pop starts the hide.
        Step(6);
        _calls.Clear();
        var deactivated = 0;

        if (all) _states.PopAll();
        else _states.Pop(() => deactivated++, activateNextState: false);

        Assert.Equal(all, _calls.Contains("W remove"));
        // Three steps still fall within the half-second hide, so Pop has not removed the state;
        // the four after them pass its end.
        Step(3);
        Assert.Equal(all, _calls.Contains("W remove"));
        Assert.Equal(!all, viewed.Screen!.IsAlive);
        Step(4);
        // Both ways end with the same two calls, so the removal happens once, whether at once or
        // after the hide.
        Assert.Equal(new[] { "W deactivate", "W remove" }, _calls);
        Assert.False(viewed.Screen.IsAlive);
        Assert.Equal(all ? 0 : 1, deactivated);
    }

    [Fact]
    public void PopAll_RemovesEachStateAtOnceAndActivatesNothing_AndEmptyStackCallsDoNothing()
    {
        _states.Add<Probe, GameStateContextBase>(Context(), null);
        _states.Add<ProbeB, GameStateContextBase>(Context(), null);
        _calls.Clear();

        _states.PopAll();
        Assert.Equal(new[] { "B deactivate", "B remove", "A deactivate", "A remove" }, _calls);
        // The log is not cleared with the calls, so only the last two lines about ProbeB are
        // taken.
        Assert.Equal(new[] { "Deactivate ProbeB", "Remove ProbeB" }, Logs.Messages.Where(m => m.EndsWith(" ProbeB", StringComparison.Ordinal)).TakeLast(2));

        _calls.Clear();
        _states.Pop(null, true);
        _states.PopAll();
        _states.PopUntil<Probe>();
        _states.PopUntilAndIncluding<Probe>();
        Assert.Empty(_calls);
        Assert.False(_states.Current<Probe>());
        Assert.False(_states.Contains<Probe>());
    }

    [Fact]
    public void PopUntil_ActivatesEachExposedState_AndIncludingPopsTheTargetToo()
    {
        _states.Add<Probe, GameStateContextBase>(Context(), null);
        _states.Add<ProbeB, GameStateContextBase>(Context(), null);
        _states.Add<ProbeC, GameStateContextBase>(Context(), null);
        _calls.Clear();

        // The target is already on top, so nothing is popped.
        _states.PopUntil<ProbeC>();
        Assert.Empty(_calls);
        // A target that is not in the stack leaves the stack untouched instead of emptying it.
        _states.PopUntil<Staying>();
        _states.PopUntilAndIncluding<Staying>();
        Assert.Empty(_calls);

        _states.PopUntilAndIncluding<ProbeB>();
        // B is activated as soon as C uncovers it, although it is itself popped next; A, uncovered
        // last, stays active.
        Assert.Equal(new[] { "C deactivate", "C remove", "B activate", "B deactivate", "B remove", "A activate" }, _calls);
    }

    [Fact]
    public void Home_OnTopDoesNothing_TwoDownPopsBoth_AndAContextIsIgnoredWhenHomeIsInTheStack()
    {
        // With no home in the stack, one is added even for a null context.
        _states.Home(null);
        Assert.True(_states.Current<GameStateHome>());
        _states.Add<Probe, GameStateContextBase>(Context(), null);
        _states.Add<ProbeB, GameStateContextBase>(Context(), null);
        _calls.Clear();

        _states.Home(new GameStateContextBase());
        // A is activated between the two pops, as each uncovered state is on the way down to home.
        Assert.Equal(new[] { "B deactivate", "B remove", "A activate", "A deactivate", "A remove" }, _calls);
        Assert.True(_states.Current<GameStateHome>());
        Assert.Single(_states.States);

        _states.Home(null);
        Assert.Single(_states.States);
    }

    [Fact]
    public void Home_WithAContextAndNoHomeInTheStack_AddsTheHomeStateWithThatContext()
    {
        var context = new GameStateContextBase();
        _states.Home(context);
        Assert.Same(context, ((GameStateHome)_states.States[0]).Context);
    }

    [Fact]
    public void GoToEndGameScreen_OnTopDoesNothing_AndGoToDrawingScreenTwiceStacksTwo()
    {
        _states.Home(null);
        _states.GoToEndGameScreen(null);
        _states.GoToEndGameScreen(null);
        // Home and one end screen: the second call found the end screen on top and added nothing.
        Assert.Equal(2, _states.States.Count);
        Assert.False(((GameStateHome)_states.States[1]).IsActive);

        _states.GoToDrawingScreen();
        _states.GoToDrawingScreen();
        // Newest first: the drawing screen, unlike the end screen, is stacked again when already
        // on top.
        Assert.Equal(new[] { typeof(DrawingState), typeof(DrawingState), typeof(EndGameState), typeof(GameStateHome) }, _states.States.Select(s => s.GetType()));
        var drawing = ((DrawingState)_states.States[0]).Context;
        Assert.Equal((true, true), (drawing.UseGPU, drawing.DeactivatesPreviousGameState));
    }

    [Fact]
    public void Dispose_PopsEverything_Once()
    {
        _states.Add<Probe, GameStateContextBase>(Context(), null);
        _states.Dispose();
        // The manager still takes states after being disposed, but the second disposal pops
        // nothing, so B's calls end at "B activate".
        _states.Add<ProbeB, GameStateContextBase>(Context(), null);
        _states.Dispose();
        Assert.Equal(new[] { "A add", "A activate", "A deactivate", "A remove", "B add", "B activate" }, _calls);
    }
}
