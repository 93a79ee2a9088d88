using System.Runtime.CompilerServices;

namespace Platform.Engine.Input;

/// <summary>The device's copy buffer for the current world: text only, empty at first. Main thread only.</summary>
public static class SystemClipboard
{
    private static readonly ConditionalWeakTable<EngineWorld, StrongBox<string>> Buffers = new();

    public static string Text
    {
        get => Buffers.GetOrCreateValue(EngineWorld.RequireCurrent()).Value ?? string.Empty;
        set => Buffers.GetOrCreateValue(EngineWorld.RequireCurrent()).Value = value ?? string.Empty;
    }
}
