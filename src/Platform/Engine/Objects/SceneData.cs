using System.Reflection;

namespace Platform.Engine;

/// <summary>
/// Loads saved field values into a component the way a scene load does: by field name (or a former name),
/// then the component's after-load repair. Code-built scenes and tests call it.
/// </summary>
public static class SceneData
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets each named field; an unknown name or a value of the wrong type throws before anything is set.</summary>
    public static void Load(object target, IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(fields);
        var assignments = new List<(FieldInfo Field, object? Value)>();
        foreach (var (name, value) in fields)
        {
            var field = Find(target.GetType(), name)
                ?? throw new EngineException($"{target.GetType().Name} has no saved field \"{name}\".");
            if (value is null ? field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null : !field.FieldType.IsInstanceOfType(value))
            {
                throw new EngineException($"The saved field \"{name}\" of {target.GetType().Name} cannot hold {value?.GetType().Name ?? "null"}.");
            }

            assignments.Add((field, value));
        }

        foreach (var (field, value) in assignments)
        {
            field.SetValue(target, value);
        }

        (target as ISerializationCallbacks)?.OnAfterDeserialize();
    }

    private static FieldInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, Instance | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return field;
            }
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(Instance | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttributes<FormerFieldNameAttribute>().Any(a => a.OldName == name))
                {
                    return field;
                }
            }
        }

        return null;
    }
}
