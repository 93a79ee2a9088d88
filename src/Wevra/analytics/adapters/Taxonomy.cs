namespace Wevra.Metrics.Analytics.Adapters;

/// <summary>A five-level classification on the adapter side; not the track taxonomy.</summary>
public class Taxonomy
{
    public Taxonomy(ParamEnforcer first, string kingdom, string phylum, string clazz, string family, string genus)
    {
        Kingdom = kingdom;
        Phylum = phylum;
        Class = clazz;
        Family = family;
        Genus = genus;
    }

    /// <summary>Makes callers name the five texts; it carries nothing.</summary>
    public enum ParamEnforcer
    {
        UseNamedParameters = 0,
    }

    public string Kingdom { get; private set; }

    public string Phylum { get; private set; }

    public string Class { get; private set; }

    public string Family { get; private set; }

    public string Genus { get; private set; }
}
