using System.Reflection;
using Tavrel.UI.Core;

namespace Tavrel.Tests.Support;

/// <summary>Sets a manifest's designer field by name, as the scene loader does.</summary>
public static class ManifestFields
{
    public static void Set(AssetManifest manifest, string field, object? value) =>
        (typeof(AssetManifest).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("The manifest has no field " + field)).SetValue(manifest, value);
}
