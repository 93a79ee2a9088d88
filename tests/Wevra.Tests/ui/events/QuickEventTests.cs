/*
 * Checks how a QuickEvent binds its persistent calls to members of a target and in which order it
 * runs them. Stored and Dynamic describe a call, Loaded puts the calls into an event and runs the
 * deserialization callback that binds them, and Invoke then reaches the Receiver. The Receiver
 * logs method calls in Heard and keeps field and property values, so both order and effect can be
 * asserted. Receiver must be registered before anything is bound to it, which the constructor does
 * for each test.
 */
using System.Reflection;
using Platform.Engine;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Events;

public class QuickEventTests : EngineTest
{
    private readonly Receiver _receiver;

    public QuickEventTests()
    {
        // Binding looks the target's type up in this registry; a type left out gets no calls, as
        // the test with Unregistered shows.
        QuickMemberRegistry.Register<Receiver>();
        _receiver = new EngineObject("receiver").AddComponent<Receiver>();
    }

    [Fact]
    public void OneInvoke_RunsCodeListeners_ThenDynamicCalls_ThenStoredArgumentCalls()
    {
        // The stored call is listed first on purpose: it still runs last, so the kind of call
        // decides the order, not its place in the list.
        var e = Loaded(new QuickFloatEvent(), Stored(nameof(Receiver.TakeInt), QuickSupportedTypes.Int, 5), Dynamic(nameof(Receiver.TakeFloat)));
        e.AddListener(v => _receiver.Heard.Add($"code {v}"));

        e.Invoke(0.5f);

        Assert.Equal(new[] { "code 0.5", "float 0.5", "int 5" }, _receiver.Heard);
    }

    [Fact]
    public void ADynamicFieldCall_SetsTheFieldToEachValue_AndADynamicSetterTakesItToo()
    {
        // The member type selects field or property access. Both members receive the invoked
        // value, and the second Invoke shows that the value isn't fixed at binding.
        var e = Loaded(new QuickIntEvent(), Dynamic(nameof(Receiver.Count), MemberTypes.Field), Dynamic(nameof(Receiver.Level), MemberTypes.Property));

        e.Invoke(3);
        Assert.Equal((3, 3), (_receiver.Count, _receiver.Level));
        e.Invoke(7);
        Assert.Equal((7, 7), (_receiver.Count, _receiver.Level));
    }

    [Fact]
    public void StoredArgumentCalls_ReachVoidMethods_Setters_AndFields()
    {
        // One call of each member kind, with its argument taken from the stored cache because the
        // event itself passes nothing.
        var e = Loaded(new QuickEvent(),
            Stored(nameof(Receiver.Ping), QuickSupportedTypes.Void, null),
            Stored(nameof(Receiver.Label), QuickSupportedTypes.String, "hi", MemberTypes.Property),
            Stored(nameof(Receiver.Count), QuickSupportedTypes.Int, 9, MemberTypes.Field));

        e.Invoke();

        Assert.Equal(new[] { "ping" }, _receiver.Heard);
        Assert.Equal(("hi", 9), (_receiver.Label, _receiver.Count));
    }

    [Fact]
    public void MissingMembers_SetterlessProperties_WrongSignatures_AndDestroyedTargets_AreSkipped()
    {
        var gone = new EngineObject("gone").AddComponent<Receiver>();
        // Each call fails for its own reason: no such member, a property without a setter, a float
        // parameter given an int argument, and a target that is about to be destroyed.
        var e = Loaded(new QuickIntEvent(),
            Stored("NoSuchMethod", QuickSupportedTypes.Int, 1),
            Stored(nameof(Receiver.ReadOnly), QuickSupportedTypes.Int, 1, MemberTypes.Property),
            Stored(nameof(Receiver.TakeFloat), QuickSupportedTypes.Int, 1),
            Stored(nameof(Receiver.TakeInt), QuickSupportedTypes.Int, 2, target: gone));
        // The target is destroyed only after Loaded has bound its call, so the skip has to happen
        // on Invoke.
        EngineObject.DestroyNow(gone.Owner);

        e.Invoke(1);

        Assert.Empty(_receiver.Heard);
        Assert.Empty(gone.Heard);
    }

    [Fact]
    public void DisablingACall_StopsIt_AlsoWhenDynamic_AndEnablingBringsItBack()
    {
        var e = Loaded(new QuickFloatEvent(), Dynamic(nameof(Receiver.TakeFloat)), Stored(nameof(Receiver.TakeInt), QuickSupportedTypes.Int, 5));

        // The index refers to the list of persistent calls, where the dynamic call is at 0. The
        // stored call at 1 keeps running.
        e.SetPersistentListenerState(0, false);
        e.Invoke(1f);
        Assert.Equal(new[] { "int 5" }, _receiver.Heard);

        e.SetPersistentListenerState(0, true);
        e.Invoke(2f);
        Assert.Equal(new[] { "int 5", "float 2", "int 5" }, _receiver.Heard);
    }

    [Fact]
    public void PersistentStateQueries_ClampTheIndex_AndAnswerNoneWithoutCalls()
    {
        var e = Loaded(new QuickEvent(), Stored("A", QuickSupportedTypes.Void, null), Stored("B", QuickSupportedTypes.Void, null), Stored("C", QuickSupportedTypes.Void, null));

        // With three calls the valid indices are 0 to 2, so 7 reads as 2 ("C") and -2 as 0 ("A").
        // Receiver has no such members: the queries answer from the call data, bound or not.
        Assert.Equal((3, "C", "A"), (e.GetPersistentEventCount(), e.GetPersistentMemberName(7), e.GetPersistentMemberName(-2)));
        Assert.Same(_receiver, e.GetPersistentTarget(1));
        var empty = new QuickEvent();
        Assert.Null(empty.GetPersistentMemberName(0));
        Assert.Null(empty.GetPersistentTarget(0));
        // Nothing is asserted here; the call only has to return without throwing when there is no
        // entry to change.
        empty.SetPersistentListenerState(0, false);
    }

    [Fact]
    public void AParameterlessEvent_NeverRunsDynamicCalls_NorDoTheMultiArgumentEvents()
    {
        Loaded(new QuickEvent(), Dynamic(nameof(Receiver.TakeFloat))).Invoke();
        // The first argument is a float that TakeFloat could accept, yet the dynamic call must not
        // run once the event has two arguments.
        var pair = Loaded(new QuickEvent<float, int>(), Dynamic(nameof(Receiver.TakeFloat)), Stored(nameof(Receiver.TakeInt), QuickSupportedTypes.Int, 4));
        pair.AddListener((f, i) => _receiver.Heard.Add($"code {f} {i}"));
        // Listeners added this way run after the plain code listeners and before the
        // stored-argument calls.
        pair.AddPersistentListener((f, i) => _receiver.Heard.Add($"persistent {f} {i}"));

        pair.Invoke(1f, 2);

        Assert.Equal(new[] { "code 1 2", "persistent 1 2", "int 4" }, _receiver.Heard);
    }

    [Fact]
    public void BindingAgain_DoesNotDoubleAnyCall()
    {
        var e = Loaded(new QuickFloatEvent(), Dynamic(nameof(Receiver.TakeFloat)), Stored(nameof(Receiver.TakeInt), QuickSupportedTypes.Int, 5));
        // Loaded has already bound once, so these two make three bindings. Each must replace the
        // last, or the log would hold repeated entries.
        e.OnAfterDeserialize();
        e.OnAfterDeserialize();

        e.Invoke(1f);

        Assert.Equal(new[] { "float 1", "int 5" }, _receiver.Heard);
    }

    [Fact]
    public void DataUnderTheFormerFieldNames_LoadsAndBinds()
    {
        var argument = new QuickArgumentCache();
        // The data is built from the inside out: argument, call, group, event. Each object is
        // loaded under its m_ keys before the next one takes it in.
        SceneData.Load(argument, new Dictionary<string, object?> { ["m_supportedType"] = QuickSupportedTypes.Int, ["m_intArgument"] = 6 });
        var call = new QuickPersistentCall();
        SceneData.Load(call, new Dictionary<string, object?>
        {
            ["m_target"] = _receiver, ["m_memberName"] = nameof(Receiver.TakeInt), ["m_memberType"] = MemberTypes.Method,
            ["m_argument"] = argument, ["m_isCallEnabled"] = true,
        });
        var group = new QuickPersistentCallGroup();
        SceneData.Load(group, new Dictionary<string, object?> { ["m_calls"] = new List<QuickPersistentCall> { call } });
        // The test makes no OnAfterDeserialize call of its own, so hearing "int 6" shows that
        // loading and invoking are enough to bind.
        var e = new QuickEvent();
        SceneData.Load(e, new Dictionary<string, object?> { ["m_persistentCalls"] = group, ["m_inspectorListHeight"] = 80f });

        e.Invoke();

        Assert.Equal(new[] { "int 6" }, _receiver.Heard);
    }

    [Fact]
    public void ATargetWhoseTypeTheSceneDidNotRegister_BindsNothing_AndIsLogged()
    {
        // Run exists and its signature fits, so the missing registration is the only reason for
        // the call to be skipped.
        var stranger = new EngineObject("stranger").AddComponent<Unregistered>();
        var e = Loaded(new QuickEvent(), Stored(nameof(Unregistered.Run), QuickSupportedTypes.Void, null, target: stranger));

        e.Invoke();

        Assert.False(stranger.Ran);
        Assert.Contains($"Persistent call Run skipped: {typeof(Unregistered).FullName} is not registered for binding.", LinesOf<QuickEventBase>());
    }

    /// <summary>
    /// Void maps to the callback without a parameter, and Transform to one that takes a
    /// UIRectangle.
    /// </summary>
    [Theory]
    [InlineData(QuickSupportedTypes.Void, typeof(QuickAction))]
    [InlineData(QuickSupportedTypes.Int, typeof(QuickAction<int>))]
    [InlineData(QuickSupportedTypes.Transform, typeof(QuickAction<Platform.Engine.UI.UIRectangle>))]
    public void GetActionType_GivesTheCallbackOfTheArgumentType(QuickSupportedTypes type, System.Type expected) =>
        Assert.Equal(expected, QuickEventBase.GetActionType(type));

    /// <summary>
    /// The calls must be in the list before OnAfterDeserialize, since that step turns them into
    /// bound calls.
    /// </summary>
    private T Loaded<T>(T e, params QuickPersistentCall[] calls)
        where T : QuickEventBase
    {
        e.persistentCalls.calls.AddRange(calls);
        e.OnAfterDeserialize();
        return e;
    }

    /// <summary>
    /// Only int and string values are copied into the cache; null leaves its fields at their
    /// defaults, which suits Void calls. Without a target, the call goes to the shared receiver.
    /// </summary>
    private QuickPersistentCall Stored(string member, QuickSupportedTypes type, object? value, MemberTypes kind = MemberTypes.Method, object? target = null)
    {
        var argument = new QuickArgumentCache { supportedType = type };
        switch (value)
        {
            case int i: argument.intArgument = i; break;
            case string s: argument.stringArgument = s; break;
        }

        return new QuickPersistentCall { target = target ?? _receiver, memberName = member, memberType = kind, argument = argument };
    }

    /// <summary>
    /// No argument is set, because a dynamic call receives the value given to Invoke.
    /// </summary>
    private QuickPersistentCall Dynamic(string member, MemberTypes kind = MemberTypes.Method) =>
        new() { target = _receiver, memberName = member, memberType = kind, isDynamic = true };

    public sealed class Receiver : EngineComponent
    {
        /// <summary>
        /// This must stay a public field, not a property: tests bind it with MemberTypes.Field.
        /// </summary>
        public int Count;

        public List<string> Heard { get; } = new();

        public int Level { get; set; }

        public string? Label { get; set; }

        public int ReadOnly => 0;

        public void Ping() => Heard.Add("ping");

        public void TakeInt(int value) => Heard.Add($"int {value}");

        /// <summary>
        /// Invariant formatting writes 0.5 with a point under any culture, as the expected strings
        /// require.
        /// </summary>
        public void TakeFloat(float value) => Heard.Add(FormattableString.Invariant($"float {value}"));
    }

    public sealed class Unregistered : EngineComponent
    {
        public bool Ran { get; private set; }

        public void Run() => Ran = true;
    }
}
