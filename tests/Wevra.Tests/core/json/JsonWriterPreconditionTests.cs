/*
 * Checks what the JSON writer does with null arguments. A null sink, key, serialized text, builder
 * or fragment must throw ArgumentNullException and also leave the default not-null message in
 * PreconditionLines, which the LoggingTest base provides. A null string value is different: it is
 * data, written as JSON null with nothing logged.
 */
using System.Text;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Core.Json;

/// <summary>Absent arguments are reported through the not-null precondition, then the call fails.</summary>
public class JsonWriterPreconditionTests : LoggingTest
{
    /// <summary>
    /// Each name selects an arm of the switch below; "writeTo" has no arm of its own and is served
    /// by the default one, as any misspelt name would be.
    /// </summary>
    public static TheoryData<string> Calls => new() { "sink", "key", "put", "serialized", "builder", "fragment", "writeTo" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void AbsentArgument_LogsFailedPrecondition_AndFails(string call)
    {
        var fragment = new JsonFragment();
        // With an object open a key is legal, so the null argument is what makes the call fail.
        fragment.ObjectBegin(0);
        Action act = call switch
        {
            "sink" => () => _ = new JsonWriter(null!, false),
            "key" => () => fragment.ObjectKey(null!),
            "put" => () => fragment.Put(null!, 1),
            "serialized" => () => fragment.PutSerialized("k", null!),
            "builder" => () => fragment.WriteSerialized((StringBuilder)null!, true),
            "fragment" => () => fragment.Put("k", (JsonFragment)null!),
            _ => () => fragment.WriteTo(null!),
        };

        Assert.Throws<ArgumentNullException>(act);
        Assert.Contains(PreconditionLines, l => l.Contains(Preconditions.notNullObjectDefaultMessage));
    }

    [Fact]
    public void AbsentStringValue_IsWrittenAsNull_WithoutAnyFailure()
    {
        var fragment = new JsonFragment();
        fragment.ObjectBegin(1);
        fragment.Put("s", (string?)null);
        fragment.ObjectEnd();
        Assert.Equal("{\"s\":null}", fragment.ToString());
        Assert.Empty(PreconditionLines);
    }
}
