namespace Wevra.Core.WLogger;

/// <summary>The arguments a template is filled with, each written as text where its placeholder stands.</summary>
internal interface ITemplateArguments
{
    int Count { get; }

    /// <summary>Writes argument <paramref name="index"/>'s text at the start of the destination; false when it does not fit.</summary>
    bool TryWrite(int index, Span<char> destination, out int written);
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

    public bool TryWrite(int index, Span<char> destination, out int written)
    {
        var text = texts[index];
        written = text.TryCopyTo(destination) ? text.Length : 0;
        return written == text.Length;
    }
}

/// <summary>Up to three plain values, formatted in place without boxing (the value forms).</summary>
internal readonly struct ValueTemplateArguments<A, B, C> : ITemplateArguments
{
    private readonly A first;
    private readonly B second;
    private readonly C third;

    public ValueTemplateArguments(int count, A first, B second, C third)
    {
        Count = count;
        this.first = first;
        this.second = second;
        this.third = third;
    }

    public int Count { get; }

    public bool TryWrite(int index, Span<char> destination, out int written) => index switch
    {
        0 => ValueText.TryWrite(first, destination, out written),
        1 => ValueText.TryWrite(second, destination, out written),
        _ => ValueText.TryWrite(third, destination, out written),
    };
}
