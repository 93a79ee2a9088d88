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
            var argumentType = call.argument.GetArgumentType();
            var type = call.target!.GetType();
            MethodInfo? member;
            switch (call.memberType)
            {
                case MemberTypes.Field:
                    call.fieldInfo = QuickMemberRegistry.FindField(type, call.memberName);
                    continue;
                case MemberTypes.Property:
                    member = QuickMemberRegistry.FindSetter(type, call.memberName);
                    break;
                case MemberTypes.Method:
                    member = QuickMemberRegistry.FindMethod(type, call.memberName, argumentType);
                    break;
                default:
                    continue;
            }

            if (member is not null && Bind(GetActionType(call.argument.supportedType), call.target, member) is { } callback)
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

        var type = call.target!.GetType();
        var member = call.memberType switch
        {
            MemberTypes.Field => null,
            MemberTypes.Property => QuickMemberRegistry.FindSetter(type, call.memberName),
            MemberTypes.Method => QuickMemberRegistry.FindMethod(type, call.memberName, argument),
            _ => null,
        };
        if (call.memberType == MemberTypes.Field)
        {
            call.fieldInfo = QuickMemberRegistry.FindField(type, call.memberName);
        }

        return member is null ? null : Bind(actionType, call.target, member);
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
