using System.Text;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public sealed class DisplayLineWriterTests
{
    // The page mode's steps go to the terminal beside the kit's lines, which come from any thread: a step handed on
    // in pieces (a character, or its text and then its line end) lets such a line land inside it.
    [Theory]
    [InlineData("line")]
    [InlineData("string")]
    [InlineData("characters")]
    public async Task EachStep_ReachesTheTerminalInOnePiece(string how)
    {
        await using var server = await DisplayServer.StartAsync(0, 1080, 1920);
        var terminal = new Pieces();
        var steps = new DisplayLineWriter(server, terminal);

        string[] said = ["home, the current level's screen on top", "level 1 \"circle\""];
        var end = how == "line" ? Environment.NewLine : "\n";
        foreach (var step in said)
        {
            switch (how)
            {
                case "line":
                    steps.WriteLine(step);
                    break;
                case "string":
                    steps.Write(step + "\n");
                    break;
                default:
                    steps.Write((step + "\n").ToCharArray());
                    break;
            }
        }

        Assert.Equal(said.Select(step => step + end), terminal.Written);
    }

    // Each write the terminal was handed.
    private sealed class Pieces : TextWriter
    {
        public List<string> Written { get; } = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => Written.Add(value.ToString());

        public override void Write(string? value)
        {
            if (!string.IsNullOrEmpty(value)) Written.Add(value);
        }

        public override void Write(char[] buffer, int index, int count) => Written.Add(new string(buffer, index, count));
    }
}
