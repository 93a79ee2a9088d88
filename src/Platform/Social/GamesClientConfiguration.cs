namespace Platform.Social;

/// <summary>The games-services plug-in's client configuration.</summary>
public sealed record GamesClientConfiguration(bool RequestServerAuthCode, bool ForceRefresh);
