using CsCheck;
using Platform.Engine.Input;
using Platform.Tests;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public sealed partial class DisplayInputTests
{
    // One page's message (or its going away), then the frames run before the next.
    private sealed record Step(int Page, string Type, int Pointer, int Frames)
    {
        public override string ToString() => $"{Page}:{Type}{(Type is "down" or "move" or "up" ? Pointer.ToString() : string.Empty)}+{Frames}";
    }

    private static readonly string[] Types = { "backdown", "backdown", "backup", "back", "down", "move", "up", "close" };

    private static readonly Gen<Step[]> Steps =
        Gen.Select(Gen.Int[1, 2], Gen.Int[0, Types.Length - 1], Gen.Int[1, 2], Gen.Int[0, 2], (page, type, pointer, frames) => new Step(page, Types[type], pointer, frames))
            .Array[1, 40];

    // Held keys, clicks of Back, fingers and pages going away, from two pages in any order: the key goes down no
    // more often than it was pressed (a repeat, a press while it is down, is none), a page's own held key is one
    // press from its down to its up, a finger begins where a press went down, nothing a page sent is lost, and once
    // the pages are gone no finger and no key is left down.
    [Fact]
    public void AnySequenceOfKeysFingersAndPages_PressesNoMoreThanWasPressed_LosesNothing_AndLeavesNothingDown()
    {
        FuzzCheck.Run(Steps, steps =>
        {
            // What an earlier case left down (it failed for that) is let go, so each case starts afresh.
            KeyInput.ReleaseKey(KeyCode.Escape);
            for (var finger = 0; finger < 4; finger++)
            {
                PointerInput.EndTouch(finger);
            }

            _world.RunFrame(0.016f);
            _world.RunFrame(0.016f);
            var input = new DisplayInput();
            var pages = new Dictionary<int, int> { [1] = 1, [2] = 2 };
            var ids = new Dictionary<int, int>();
            var last = new Dictionary<int, string>();
            var (presses, downs) = (0, 0);
            var keyPages = new HashSet<int>();
            // Where the pages' presses went down: a finger begins at one of them, never where a move took it.
            var pressedAt = new HashSet<float>();
            void Frame()
            {
                input.Apply(100);
                _world.RunFrame(0.016f);
                downs += KeyInput.GetKeyDown(KeyCode.Escape) ? 1 : 0;
                Assert.All(PointerInput.Touches.Where(t => t.Phase == TouchPhase.Began), t => Assert.Contains(t.Position.X, pressedAt));
            }

            foreach (var step in steps)
            {
                var page = pages[step.Page];
                if (step.Type == "close")
                {
                    input.PageClosed(page);
                    pages[step.Page] = page + 2;
                }
                else
                {
                    var id = ids[page] = ids.GetValueOrDefault(page) + 1;
                    var json = step.Type is "down" or "move" or "up"
                        ? $$"""{"type":"{{step.Type}}","x":{{10 * id}},"y":20,"p":{{step.Pointer}},"id":{{id}}}"""
                        : $$"""{"type":"{{step.Type}}","id":{{id}}}""";
                    Assert.True(input.Enqueue(json, page));
                    if (step.Type == "down")
                    {
                        pressedAt.Add(10 * id);
                    }

                    if (step.Type == "back" || (step.Type == "backdown" && last.GetValueOrDefault(page) != "backdown"))
                    {
                        presses++;
                    }

                    if (step.Type.StartsWith("back", StringComparison.Ordinal))
                    {
                        last[page] = step.Type;
                        keyPages.Add(page);
                    }
                }

                for (var i = 0; i < step.Frames; i++)
                {
                    Frame();
                }
            }

            // Every finger lifted, so no page waits for another's.
            foreach (var page in pages.Values)
            {
                foreach (var pointer in new[] { 1, 2 })
                {
                    var id = ids[page] = ids.GetValueOrDefault(page) + 1;
                    input.Enqueue($$"""{"type":"up","x":1,"y":1,"p":{{pointer}},"id":{{id}}}""", page);
                }
            }

            for (var i = 0; i < 4 * steps.Length + 20 && pages.Values.Any(p => input.Waiting(p) > 0); i++)
            {
                Frame();
            }

            foreach (var page in pages.Values)
            {
                Assert.Equal(ids.GetValueOrDefault(page), input.LastAppliedBy(page));
                input.PageClosed(page);
            }

            Frame();
            Frame();
            Assert.InRange(downs, 0, presses);
            // One page's held keys alone: each press of it is a press in the engine.
            if (keyPages.Count == 1 && !steps.Any(s => s.Type == "back"))
            {
                Assert.Equal(presses, downs);
            }

            Assert.Empty(PointerInput.Touches);
            Assert.False(KeyInput.GetKey(KeyCode.Escape));
        }, iterations: 300, seed: 92, print: steps => string.Join(' ', steps.Select(s => s.ToString())));
    }
}
