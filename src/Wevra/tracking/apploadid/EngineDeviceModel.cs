using Platform.Engine;

namespace Wevra.Wdk.Services.Track;

/// <summary>The engine's own device-model text, read as a plain fact.</summary>
internal static class EngineDeviceModel
{
    public static string Text => EngineWorld.Current?.Device.Model ?? string.Empty;
}
