using Platform.Engine;

namespace Wevra.Tests.Core.Platform;

/// <summary>An engine world on the test's thread with its own data folder, torn down on dispose.</summary>
public sealed class EngineScope : IDisposable
{
    public EngineScope(string? dataFolder = null)
    {
        EngineWorld.Current?.Dispose();
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "wevra-periphery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        World = EngineWorld.Create(new EngineOptions { DataFolder = DataFolder });
    }

    public string DataFolder { get; }

    public EngineWorld World { get; private set; }

    /// <summary>Tears the world down and makes a new one on the same data folder, as a new process would.</summary>
    public EngineWorld Restart()
    {
        World.Dispose();
        World = EngineWorld.Create(new EngineOptions { DataFolder = DataFolder });
        return World;
    }

    /// <summary>Removes the data folder, or the file a test put in its place to make it unwritable.</summary>
    public void Dispose()
    {
        World.Dispose();
        if (File.Exists(DataFolder)) File.Delete(DataFolder);
        else if (Directory.Exists(DataFolder)) Directory.Delete(DataFolder, true);
    }
}
