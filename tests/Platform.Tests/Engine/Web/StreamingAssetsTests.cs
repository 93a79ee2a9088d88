/*
 * Checks that EngineHttpRequest serves addresses belonging to StreamingAssetsFolder from disk,
 * with no server involved, and that it refuses those leading elsewhere. xUnit builds a new
 * instance for each case, so each gets its own folder from the constructor and Dispose removes it.
 * A last test covers the encoding of WebForm.
 */
using System.Text;
using Platform.Engine.Web;

namespace Platform.Tests.Engine.Web;

public sealed class StreamingAssetsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sa-" + Guid.NewGuid().ToString("N"));

    public StreamingAssetsTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "models"));
        File.WriteAllText(Path.Combine(_folder, "models", "cat.txt"), "cat\ndog");
        // Lies beside the folder and shares its name as a prefix, so a plain comparison of path
        // beginnings would accept it. It must exist, or the tests of outside paths would pass
        // merely because nothing is there.
        File.WriteAllText(Path.Combine(_folder, "..", Path.GetFileName(_folder) + "-secret.txt"), "no");
    }

    public void Dispose()
    {
        Directory.Delete(_folder, true);
        // The file is outside the folder, so the recursive delete does not reach it.
        File.Delete(_folder + "-secret.txt");
    }

    /// <summary>
    /// The data is static and cannot know the instance's folder, so {0} is filled in by the test.
    /// </summary>
    public static TheoryData<string> Forms => new()
    {
        "models/cat.txt",
        "{0}/models/cat.txt",
        "file://{0}/models/cat.txt",
        "jar:file:///data/app/game.apk!/assets/models/cat.txt",
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Send_PackagedFileInAnyForm_IsDoneAtOnceWithItsBytes(string form)
    {
        using var request = new EngineHttpRequest(string.Format(form, _folder), "GET")
        {
            StreamingAssetsFolder = _folder,
            Download = new BufferedDownload(),
        };

        request.Send();

        // Checked straight after Send with no wait: the request must be finished by the time Send
        // returns.
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("cat\ndog", request.Download!.Text);
    }

    /// <summary>
    /// The first three name files that don't exist. The next two climb to the real secret file, and
    /// the last names an existing file but outside the archive's assets directory.
    /// </summary>
    [Theory]
    [InlineData("models/none.txt")]
    [InlineData("file://{0}/none.txt")]
    [InlineData("jar:file:///data/app/game.apk!/assets/none.txt")]
    [InlineData("../{1}-secret.txt")]
    [InlineData("{0}/../{1}-secret.txt")]
    [InlineData("jar:file:///data/app/game.apk!/other/models/cat.txt")]
    public void Send_MissingOrOutsideFile_ReportsAnErrorText(string form)
    {
        using var request = new EngineHttpRequest(string.Format(form, _folder, Path.GetFileName(_folder)), "GET")
        {
            StreamingAssetsFolder = _folder,
            Download = new BufferedDownload(),
        };

        request.Send();

        Assert.True(request.IsDone);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Download!.Bytes);
    }

    [Fact]
    public void WebForm_EscapesFieldsAndNamesItsContentType()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        form.AddField("b", "x y&z");

        // The space becomes "+" and the ampersand "%26"; left as it is, the ampersand would start
        // a third field.
        Assert.Equal("a=1&b=x+y%26z", Encoding.UTF8.GetString(form.Data));
        Assert.Equal("application/x-www-form-urlencoded", form.Headers["Content-Type"]);
    }
}
