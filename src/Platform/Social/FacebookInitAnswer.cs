namespace Platform.Social;

/// <summary>When the SDK calls the init-complete callback.</summary>
public enum FacebookInitAnswer
{
    /// <summary>During the init call.</summary>
    Immediately,

    /// <summary>When the test calls <see cref="FacebookSdk.CompleteInit"/>.</summary>
    Later,

    /// <summary>Not at all; the SDK stays uninitialised.</summary>
    Never,
}
