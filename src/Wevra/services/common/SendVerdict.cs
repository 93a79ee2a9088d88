namespace Wevra.Wdk.Services.Common;

/// <summary>What a send's outcome makes of the jobs it carried.</summary>
public enum SendVerdict
{
    /// <summary>The backend took them: never sent again.</summary>
    Finished = 0,

    /// <summary>The backend judged them and refused them for their own content: never sent again, said in a line.</summary>
    Failed = 1,

    /// <summary>The request was too large: its jobs go again in halves; one job alone is failed.</summary>
    Split = 2,

    /// <summary>Nothing judged them: they stay on disk and are sent again.</summary>
    Kept = 3,
}
