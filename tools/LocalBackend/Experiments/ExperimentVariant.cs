namespace LocalBackend.Experiments;

/// <summary>The variant an experiment assigns, with its variables (texts, as the game's parsers read them).</summary>
public sealed record ExperimentVariant(string Variant, IReadOnlyDictionary<string, string> Variables);
