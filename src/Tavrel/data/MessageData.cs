namespace Tavrel.Models;

/// <summary>The title and body templates of one locale; either may hold the placeholder {0}.</summary>
public class MessageData
{
    public string? TitleText { get; set; }

    public string? SubText { get; set; }
}
