using System.Collections.Concurrent;
using System.Reflection;

namespace Wevra.GameEngine.UI;

/// <summary>
/// The types whose members persistent calls may bind, registered by the code that builds a scene. Binding looks a
/// call's member up only on a registered type's own public instance fields, property setters and methods, so
/// event data can reach nothing else. Safe from any thread.
/// </summary>
public static class QuickMemberRegistry
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;
    private static readonly ConcurrentDictionary<Type, Members> Types = new();

    public static void Register<T>() => Register(typeof(T));

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Types.GetOrAdd(type, t => new Members(t));
    }

    public static bool IsRegistered(Type type) => Types.ContainsKey(type);

    internal static FieldInfo? FindField(Type type, string name) =>
        Types.TryGetValue(type, out var m) ? m.Fields.GetValueOrDefault(name) : null;

    internal static MethodInfo? FindSetter(Type type, string name) =>
        Types.TryGetValue(type, out var m) ? m.Setters.GetValueOrDefault(name) : null;

    /// <summary>The method of that name taking exactly the parameter (none: no parameter).</summary>
    internal static MethodInfo? FindMethod(Type type, string name, Type? parameter) =>
        Types.TryGetValue(type, out var m) && m.Methods.TryGetValue(name, out var overloads)
            ? overloads.FirstOrDefault(o => parameter is null ? o.Parameter is null : o.Parameter == parameter).Method
            : null;

    private sealed class Members
    {
        public Members(Type type)
        {
            foreach (var field in type.GetFields(Public))
            {
                if (!field.IsInitOnly && !field.IsLiteral)
                {
                    Fields.TryAdd(field.Name, field);
                }
            }

            foreach (var property in type.GetProperties(Public))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetSetMethod() is { } setter)
                {
                    Setters.TryAdd(property.Name, setter);
                }
            }

            foreach (var method in type.GetMethods(Public))
            {
                var parameters = method.GetParameters();
                if (method.IsSpecialName || method.IsGenericMethodDefinition || parameters.Length > 1 || method.ReturnType != typeof(void))
                {
                    continue;
                }

                if (!Methods.TryGetValue(method.Name, out var overloads))
                {
                    Methods[method.Name] = overloads = new();
                }

                overloads.Add((parameters.Length == 0 ? null : parameters[0].ParameterType, method));
            }
        }

        public Dictionary<string, FieldInfo> Fields { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, MethodInfo> Setters { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<(Type? Parameter, MethodInfo Method)>> Methods { get; } = new(StringComparer.Ordinal);
    }
}
