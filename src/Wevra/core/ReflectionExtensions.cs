/*
 * Exposes reflection properties as extension methods; each body binds to the instance property of
 * that name, so IsEnum and IsGenericType don't call themselves.
 */
using System.Reflection;

namespace Wevra.Core.Util;

/// <summary>Small type queries.</summary>
public static class ReflectionExtensions
{
    /// <summary>
    /// Null for object itself and for interfaces.
    /// </summary>
    public static Type? GetBaseType(this Type type) => type.BaseType;

    public static bool IsEnum(this Type type) => type.IsEnum;

    public static bool IsGenericType(this Type type) => type.IsGenericType;

    public static MemberTypes GetMemberType(this MemberInfo member) => member.MemberType;

    public static Assembly GetAssembly(this Type type) => type.Assembly;
}
