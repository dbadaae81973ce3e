namespace Pegs.Rules;

/// <summary>Which cohort rule shapes the values of new rings.</summary>
public enum ValueRule
{
    None,
    IncrementalSmall,
    IncrementalBig,
    HelpingSlow,
    HelpingFast,
}
