using System.Globalization;
using System.Reflection;

namespace Wevra.Core.Util;

/// <summary>
/// Finds optional classes and their public methods by qualified name, so core code can link the
/// platform-specific pieces without referencing them. Answers, none included, are cached for the process.
/// </summary>
public static class ReflectionHelper
{
    private static readonly List<Assembly> Assemblies = AppDomain.CurrentDomain.GetAssemblies().ToList();

    private static readonly AutoCache<string, Type?> TypeCache = new(LoadType, int.MaxValue);

    private static readonly AutoCache<string, AutoCache<string, MethodInfo?>> StaticMethodCache =
        new(typeName => new AutoCache<string, MethodInfo?>(methodName => LoadMethod(typeName, methodName), int.MaxValue),
            int.MaxValue);

    public static bool TryResolveTypeInternal(string qualifiedTypeName, out Type? type)
    {
        type = string.IsNullOrEmpty(qualifiedTypeName) ? null : TypeCache[qualifiedTypeName];
        return type is not null;
    }

    /// <summary>Creates an instance of the named class with <paramref name="args"/>; false when that fails.</summary>
    public static bool TryResolve<T>(string qualifiedTypeName, out T? result, params object?[]? args)
    {
        result = default;
        if (!TryResolveTypeInternal(qualifiedTypeName, out var type))
        {
            return false;
        }
        try
        {
            var instance = type!.Assembly.CreateInstance(type.FullName!, false,
                BindingFlags.Public | BindingFlags.Instance, null, args!, CultureInfo.CurrentCulture, null);
            if (instance is T typed)
            {
                result = typed;
                return true;
            }
        }
        catch (Exception)
        {
            // Not cached: a later call tries again (the class may be constructible then).
        }
        return false;
    }

    /// <summary>Finds a public method by name; several public methods of that name raise an ambiguity error.</summary>
    public static bool TryResolveStaticMethod(string qualifiedTypeName, string methodName, out MethodInfo? method)
    {
        method = string.IsNullOrEmpty(qualifiedTypeName) || string.IsNullOrEmpty(methodName)
            ? null
            : StaticMethodCache[qualifiedTypeName][methodName];
        return method is not null;
    }

    private static Type? LoadType(string qualifiedTypeName)
    {
        if (TypeNameRegistry.TryGetType(qualifiedTypeName, out var registered))
        {
            return registered;
        }
        foreach (var assembly in Assemblies)
        {
            var type = assembly.GetType(qualifiedTypeName, false);
            if (type is not null && !string.IsNullOrEmpty(type.FullName))
            {
                return type;
            }
        }
        return null;
    }

    private static MethodInfo? LoadMethod(string qualifiedTypeName, string methodName)
    {
        if (!TryResolveTypeInternal(qualifiedTypeName, out var type))
        {
            return null;
        }
        return type!.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance);
    }
}
