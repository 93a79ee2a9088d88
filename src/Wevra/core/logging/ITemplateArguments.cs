namespace Wevra.Core.WLogger;

/// <summary>The ready texts a template is filled with.</summary>
internal interface ITemplateArguments
{
    int Count { get; }

    ReadOnlySpan<char> this[int index] { get; }
}

/// <summary>Texts held in an array (the list forms).</summary>
internal readonly struct ArrayTemplateArguments : ITemplateArguments
{
    private readonly string[] texts;

    public ArrayTemplateArguments(string[] texts, int count)
    {
        this.texts = texts;
        Count = count;
    }

    public int Count { get; }

    public ReadOnlySpan<char> this[int index] => texts[index];
}

/// <summary>Up to three texts, formatted in place without boxing (the value forms).</summary>
internal readonly struct ValueTemplateArguments : ITemplateArguments
{
    private readonly ReadOnlyMemory<char> first;
    private readonly ReadOnlyMemory<char> second;
    private readonly ReadOnlyMemory<char> third;

    public ValueTemplateArguments(int count, ReadOnlyMemory<char> first, ReadOnlyMemory<char> second, ReadOnlyMemory<char> third)
    {
        Count = count;
        this.first = first;
        this.second = second;
        this.third = third;
    }

    public int Count { get; }

    public ReadOnlySpan<char> this[int index] => index switch
    {
        0 => first.Span,
        1 => second.Span,
        _ => third.Span,
    };
}
