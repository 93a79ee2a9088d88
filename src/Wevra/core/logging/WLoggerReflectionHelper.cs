/*
 * Finds a class by name among the loaded assemblies and creates an instance of it. TryResolve
 * relies on TryResolveTypeInternal for the lookup, and both report a class that cannot be found or
 * created as false, so a caller can treat its absence as a normal case.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Wevra.Core.WLogger;

/// <summary>Creates objects by class name, so the logging core need not reference the engine layer.</summary>
public static class WLoggerReflectionHelper
{
    /// <summary>
    /// A snapshot taken when this class is initialised; assemblies loaded later are not searched.
    /// </summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = AppDomain.CurrentDomain.GetAssemblies();

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Looked up by name on purpose.")]
    public static bool TryResolveTypeInternal(string? qualifiedTypeName, [NotNullWhen(true)] out Type? type)
    {
        type = null;
        if (string.IsNullOrEmpty(qualifiedTypeName)) return false;
        foreach (var assembly in Assemblies)
        {
            Type? found;
            try
            {
                found = assembly.GetType(qualifiedTypeName, throwOnError: false);
            }
            catch (Exception)
            {
                // An assembly that cannot answer is passed over and the search goes on; the first
                // match wins.
                continue;
            }

            if (found is not null && !string.IsNullOrEmpty(found.FullName))
            {
                type = found;
                return true;
            }
        }

        return false;
    }

    public static bool TryResolve<T>(string? qualifiedTypeName, [NotNullWhen(true)] out T? result, params object?[]? args)
        where T : class
    {
        result = null;
        if (!TryResolveTypeInternal(qualifiedTypeName, out var type)) return false;
        try
        {
            // The arguments select the constructor at run time, and null means the parameterless
            // one. An object that is not a T gives false, though its constructor has already run.
            if (Activator.CreateInstance(type, args ?? Array.Empty<object?>()) is T created)
            {
                result = created;
                return true;
            }
        }
        catch (Exception)
        {
            // No fitting constructor, or the constructor failed: not available here.
        }

        return false;
    }
}
