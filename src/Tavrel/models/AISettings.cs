namespace Tavrel.Models;

/// <summary>A chapter's classifier settings: the model's file name stem and the top-N allowance.</summary>
public class AISettings
{
    public string modelFileName = string.Empty;

    public int predictionAllowance = 1;
}
