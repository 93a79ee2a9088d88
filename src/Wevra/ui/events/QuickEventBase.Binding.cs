using System.Reflection;
using Wevra.Core.WLogger;

namespace Wevra.GameEngine.UI;

public abstract partial class QuickEventBase
{
    /// <summary>Binds every enabled stored-argument call with a target, a member name and an argument.</summary>
    protected void BindStoredArgumentCalls()
    {
        foreach (var call in persistentCalls.calls)
        {
            if (!call.isCallEnabled || QuickPersistentCall.IsMissing(call.target) || string.IsNullOrEmpty(call.memberName)
                || call.argument is null || call.isDynamic || !IsBindable(call))
            {
                continue;
            }

            call.argumentValue = call.argument.GetArgumentValue();
            var member = FindMember(call, call.argument.GetArgumentType());
            if (member is not null && Bind(GetActionType(call.argument.supportedType), call.target!, member) is { } callback)
            {
                call.actionGroup.SetDelegate(callback, call.argument.supportedType);
            }
        }
    }

    /// <summary>Binds an enabled dynamic call to a field, a setter or a method taking exactly <paramref name="argument"/>.</summary>
    protected static Delegate? BindDynamic(QuickPersistentCall call, System.Type argument, System.Type actionType)
    {
        if (!call.isCallEnabled || QuickPersistentCall.IsMissing(call.target) || string.IsNullOrEmpty(call.memberName)
            || !call.isDynamic || !IsBindable(call))
        {
            return null;
        }

        var member = FindMember(call, argument);
        return member is null ? null : Bind(actionType, call.target!, member);
    }

    // The setter or the method taking the argument that the call names; a field is stored on the call and gives none.
    private static MethodInfo? FindMember(QuickPersistentCall call, System.Type? argument)
    {
        var type = call.target!.GetType();
        switch (call.memberType)
        {
            case MemberTypes.Field:
                call.fieldInfo = QuickMemberRegistry.FindField(type, call.memberName!);
                return null;
            case MemberTypes.Property:
                return QuickMemberRegistry.FindSetter(type, call.memberName!);
            case MemberTypes.Method:
                return QuickMemberRegistry.FindMethod(type, call.memberName!, argument);
            default:
                return null;
        }
    }

    // Only types the scene registered are reached; data naming another type binds nothing.
    private static bool IsBindable(QuickPersistentCall call)
    {
        var type = call.target!.GetType();
        if (QuickMemberRegistry.IsRegistered(type))
        {
            return true;
        }

        Log<QuickEventBase>.Warn("Persistent call {0} skipped: {1} is not registered for binding.", call.memberName, type.FullName);
        return false;
    }

    private static Delegate? Bind(System.Type actionType, object target, MethodInfo member)
    {
        try
        {
            return Delegate.CreateDelegate(actionType, target, member, throwOnBindFailure: false);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
