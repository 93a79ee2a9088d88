/*
 * Reports a load as either a Config or an error code, depending on the constructor used; test
 * IsSuccessful before using Config, which is null after a failure.
 */
namespace Wevra.Core.WLogger;

/// <summary>Outcome of loading a logging configuration text.</summary>
public class LoadConfigResult
{
    public LoadConfigResult(Config config)
    {
        IsSuccessful = true;
        Error = WLoggerLoadError.None;
        Config = config;
    }

    public LoadConfigResult(WLoggerLoadError error)
    {
        IsSuccessful = false;
        Error = error;
        Config = null;
    }

    public bool IsSuccessful { get; }

    public WLoggerLoadError Error { get; }

    public Config? Config { get; }
}
