using System.Reflection;

namespace Platform.Engine;

public sealed partial class EngineWorld
{
    private const BindingFlags ReceiverBinding =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The name of the scene last changed to; empty before the first change.</summary>
    public string SceneName { get; private set; } = string.Empty;

    /// <summary>
    /// Calls, on every component of the active object of that name, its instance method of that name taking one
    /// string (public or not). A receiver's exception is logged as an exception entry. True when a receiver was found.
    /// </summary>
    public bool SendMessage(string objectName, string methodName, string argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        CheckAccess();

        var target = FindActive(objectName);
        if (target is null)
        {
            Log.Warning($"Message \"{methodName}\" not delivered: no active object named \"{objectName}\".");
            return false;
        }

        var found = false;
        using (EnterCallbacks())
        {
            foreach (var component in target.Components.ToArray())
            {
                var method = FindReceiver(component.GetType(), methodName);
                if (method is null || !component.IsAlive)
                {
                    continue;
                }

                found = true;
                try
                {
                    method.Invoke(component, [argument]);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Exception(e.InnerException);
                }
            }
        }

        if (!found)
        {
            Log.Warning($"Message \"{methodName}\" not delivered: object \"{objectName}\" has no receiver taking one string.");
        }

        return found;
    }

    /// <summary>Sends the message from the next frame's posted work, as native plug-ins answer; dropped once the world is gone.</summary>
    internal void PostMessage(string objectName, string methodName, string argument) =>
        MainThreadContext.Post(_ =>
        {
            if (!IsDisposed)
            {
                SendMessage(objectName, methodName, argument);
            }
        }, null);

    /// <summary>Destroys every root object not kept across scenes (with its children), at once.</summary>
    public void ChangeScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        CheckAccess();
        using (EnterCallbacks())
        {
            DestroyAll(o => !o.IsKeptAcrossScenes);
        }

        SceneName = sceneName;
    }

    internal EngineObject? FindActive(string name)
    {
        foreach (var obj in _objects)
        {
            if (obj.IsAlive && obj.ActiveInHierarchyUnchecked && obj.NameUnchecked == name)
            {
                return obj;
            }
        }

        return null;
    }

    private static MethodInfo? FindReceiver(Type type, string methodName)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(ReceiverBinding))
            {
                if (method.Name != methodName || method.IsGenericMethodDefinition || method.ReturnType.IsByRef)
                {
                    continue;
                }

                var parameters = method.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                {
                    return method;
                }
            }
        }

        return null;
    }
}
