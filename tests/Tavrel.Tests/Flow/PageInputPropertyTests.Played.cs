using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Tavrel.GameStates;
using Tavrel.Models;
using Tavrel.Player.Display;

namespace Tavrel.Tests.Flow;

public partial class PageInputPropertyTests
{
    private sealed class Played : FlowTest
    {
        public void Play(Step[] steps)
        {
            StartAt(5, (2, 2, 2));
            States.Home(null);
            Step(5);
            var homeView = Top<GameStateHome>().View!.Owner;
            var home = homeView.GetComponentsInChildren<UIButton>(includeInactive: false).ToDictionary(b => "home " + b.Owner.Name, b => Middle(b.Owner));
            var screen = ScreenOf(OpenLevel());
            // Every press each button of the two screens takes, whoever's finger and wherever it landed.
            var presses = new Dictionary<string, Presses>();
            foreach (var (where, root) in new[] { ("home ", homeView), (string.Empty, screen.Owner) })
            {
                foreach (var button in root.GetComponentsInChildren<UIButton>(includeInactive: true))
                {
                    presses[where + button.Owner.Name] = button.Owner.AddComponent<Presses>();
                }
            }

            Step(6);
            var area = screen.DrawingArea!;
            var height = World.Screen.Height;
            var canvas = Middle(area.Owner);
            var buttons = screen.Owner.GetComponentsInChildren<UIButton>(includeInactive: true).ToDictionary(b => b.Owner.Name, b => Middle(b.Owner));
            var at = Spots.Select(s => s switch
            {
                "canvas" => canvas,
                "canvas+" => canvas + new Vector2(200, 150),
                "canvas-" => canvas - new Vector2(300, 250),
                "off" => new Vector2(2, 2),
                _ when s.StartsWith("home ", StringComparison.Ordinal) => home[s],
                _ when s.Contains(' ', StringComparison.Ordinal) => PopupButton(s.Split(' ')[0], s.Split(' ')[1]),
                _ => buttons[s],
            }).ToArray();
            Assert.Null(UIPointerEvents.HitTest(at[^1])?.Owner.GetComponentInParents<UIButton>());
            var box = area.Owner.GetComponent<UIRectangle>()!;
            var (low, high) = (new Vector2(box.WorldPosition.X, box.WorldPosition.Y) - (box.SizeDelta / 2), new Vector2(box.WorldPosition.X, box.WorldPosition.Y) + (box.SizeDelta / 2));

            var (sent, landed, downs) = (new HashSet<Vector2>(), new HashSet<Vector2>(), new List<Vector2>());
            var (drawnDowns, drawnMoves) = (new List<Vector2>(), new List<Vector2>());
            area.OnTouchDown += p => drawnDowns.Add(new Vector2(p.X, p.Y));
            area.OnTouchDrag += p => drawnMoves.Add(new Vector2(p.X, p.Y));
            var begun = 0;
            var input = new DisplayInput();
            var pages = new Dictionary<int, int> { [1] = 1, [2] = 2 };
            var ids = new Dictionary<int, int>();
            // The pointers each page holds down, where each last went: the page lets go of them there.
            var held = new Dictionary<(int Page, int Pointer), Vector2>();
            var (stuckFrames, lastApplied) = (0, 0);

            void Frame()
            {
                input.Apply(height);
                World.RunFrame(PageInputPropertyTests.Frame);
                foreach (var touch in PointerInput.Touches.Where(t => t.Phase == TouchPhase.Began))
                {
                    // A finger begins where a page's press went down, once a press.
                    Assert.True(downs.Remove(touch.Position), $"a finger began at {touch.Position}, where no press went down");
                    landed.Add(touch.Position);
                    begun++;
                }

                // The server holds no finger the page does not: once nothing waits, every finger down is one of a
                // page's pointers still down there; so too once no page holds any and what waits has stopped
                // moving (another page's press waiting behind a finger no page holds).
                var down = PointerInput.Touches.Count(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
                var applied = pages.Values.Sum(input.LastAppliedBy);
                stuckFrames = held.Count == 0 && applied == lastApplied ? stuckFrames + 1 : 0;
                lastApplied = applied;
                if (pages.Values.All(p => input.Waiting(p) == 0) || stuckFrames > 5)
                {
                    var most = held.Keys.GroupBy(h => h.Page).Select(g => g.Count()).DefaultIfEmpty(0).Max();
                    Assert.True(down <= most, $"{down} fingers down on the server, the pages hold {string.Join(", ", held.Keys)}");
                }

                // The level's hint or answer was asked for on that level, never carried over from the one before.
                var player = Local.PlayerData!;
                if (player.CurrentLevelState != PlayerData.CurrentLevelStateType.NOT_GUESSED)
                {
                    Assert.Contains(CountLines, l => l.StartsWith($"Canvas|1|hint|click|{player.CurrentLevelID}|", StringComparison.Ordinal));
                }
            }

            void Send(int page, string type, Vector2? where = null, int pointer = 0)
            {
                var id = ids[page] = ids.GetValueOrDefault(page) + 1;
                var json = where is { } p
                    ? $$"""{"type":"{{type}}","x":{{p.X}},"y":{{height - p.Y}},"p":{{pointer}},"id":{{id}}}"""
                    : $$"""{"type":"{{type}}","id":{{id}}}""";
                Assert.True(input.Enqueue(json, page));
            }

            void Held(int page, string type, int pointer, Vector2 where)
            {
                if (type == "up")
                {
                    held.Remove((page, pointer));
                }
                else if (type == "down" || held.ContainsKey((page, pointer)))
                {
                    held[(page, pointer)] = where;
                }
            }

            // A pointer's end other than its lifting: the page lets go of it where it last was.
            void End(int page, int pointer)
            {
                if (held.Remove((page, pointer), out var where))
                {
                    Send(page, "up", where, pointer);
                }
            }

            // A press; of a pointer the page still holds (the browser lost its end), the old stroke ends first.
            void Press(int page, int pointer, Vector2 where)
            {
                End(page, pointer);
                Send(page, "down", where, pointer);
                downs.Add(where);
                Held(page, "down", pointer, where);
            }

            void LetGo(int page)
            {
                foreach (var (of, pointer) in held.Keys.Where(h => h.Page == page).ToList())
                {
                    End(of, pointer);
                }

                Send(page, "backup");
            }

            foreach (var step in steps)
            {
                var page = pages[step.Page];
                var where = at[step.Spot];
                switch (step.Type)
                {
                    case "close":
                        // The socket cut: the page connects again and still holds its pointers, which the server has let go.
                        input.PageClosed(page);
                        pages[step.Page] = page + 2;
                        foreach (var ((_, pointer), last) in held.Where(h => h.Key.Page == page).ToList())
                        {
                            held.Remove((page, pointer));
                            held[(page + 2, pointer)] = last;
                        }

                        break;
                    case "gone":
                        // Hidden for good: the page lets go, its socket closes, and the page is opened again.
                        LetGo(page);
                        input.PageClosed(page);
                        pages[step.Page] = page + 2;
                        break;
                    case "blur":
                        LetGo(page);
                        break;
                    case "lost" or "hover":
                        End(page, step.Pointer);
                        break;
                    case "complete":
                        // The recogniser's right guess for the level on show, whenever it comes.
                        if (States.Peek() is DrawingState { Controller: { } controller } && GameManager.CurrentLevelData is { } level)
                        {
                            controller.OnPredictionCompleted(true, level.Answer, controller.PenUpCounter);
                        }

                        break;
                    case "hidden":
                        // As the page lets go of what it holds as its tab hides, and the game goes to the background.
                        LetGo(page);
                        World.SetFocused(false);
                        World.SetPaused(true);
                        break;
                    case "shown":
                        World.SetPaused(false);
                        World.SetFocused(true);
                        break;
                    case "scribble":
                        // A long stroke's moves all before one frame, from the spot towards the canvas's middle.
                        for (var i = 1; i <= 2000; i++)
                        {
                            var point = Vector2.Round(Vector2.Lerp(where, canvas, i / 2000f));
                            Send(page, "move", point, step.Pointer);
                            sent.Add(point);
                        }

                        Held(page, "move", step.Pointer, Vector2.Round(canvas));

                        break;
                    case "tap":
                        // Down and up on the spot, a frame apart.
                        Press(page, step.Pointer, where);
                        Frame();
                        Send(page, "up", where, step.Pointer);
                        sent.Add(where);
                        Held(page, "up", step.Pointer, where);
                        break;
                    case "down":
                        Press(page, step.Pointer, where);
                        sent.Add(where);
                        break;
                    case "move" or "up":
                        Send(page, step.Type, where, step.Pointer);
                        sent.Add(where);
                        Held(page, step.Type, step.Pointer, where);
                        break;
                    default:
                        Send(page, step.Type);
                        break;
                }

                for (var i = 0; i < Waits[step.Wait]; i++)
                {
                    Frame();
                }
            }

            // Every finger and key let go, the pages gone, and time for what was pressed to finish.
            foreach (var page in pages.Values)
            {
                LetGo(page);
            }

            for (var i = 0; i < (4 * steps.Length) + 20 && pages.Values.Any(p => input.Waiting(p) > 0); i++)
            {
                Frame();
            }

            foreach (var page in pages.Values)
            {
                input.PageClosed(page);
            }

            for (var i = 0; i < 90; i++)
            {
                Frame();
            }

            Assert.All(drawnDowns, p => Assert.True(landed.Contains(p) && p.X >= low.X && p.X <= high.X && p.Y >= low.Y && p.Y <= high.Y, $"a stroke began at {p}, where no finger landed on the canvas"));
            Assert.All(drawnMoves, p => Assert.Contains(p, sent));
            int Lines(string start) => CountLines.Count(l => l.StartsWith(start, StringComparison.Ordinal));
            int Pressed(string button) => presses[button].Count;
            Assert.InRange(Lines("Canvas|1|hint|click|") + Lines("Canvas|1|answer|click|"), 0, Pressed("HintButton"));
            Assert.InRange(Lines("Canvas|1|skip|click|"), 0, Pressed("SkipButton"));
            Assert.InRange(Lines("Canvas|1|erase|click|"), 0, Pressed("TrashButton"));
            Assert.InRange(Lines("Canvas|1|back|click|"), 0, Pressed("BackButton"));
            Assert.InRange(Lines("Homescreen|1|play|click|"), 0, Pressed("home PlayButton"));
            Assert.InRange(Lines("Homescreen|1|settings|click|"), 0, Pressed("home SettingsButton"));
            Assert.InRange(World.App.OpenedUrls.Count, 0, begun);
            // A level is passed once a right guess or a skip: no press passes two.
            Assert.InRange(Local.PlayerData!.CurrentLevelID - 5, 0, CountLines.Count(l => l.StartsWith("Canvas|1|pen_up|", StringComparison.Ordinal) && l.Contains("|success|", StringComparison.Ordinal)) + Lines("Canvas|1|skip|success|"));
            Assert.Empty(PointerInput.Touches);
            Assert.False(KeyInput.GetKey(KeyCode.Escape));
            Assert.Empty(World.Log.Entries.Where(e => e.Type is EngineLogType.Error or EngineLogType.Exception).Select(e => e.Text));
            // The test's root has no attribution tracker for a level's milestone: that line is the test's, not the game's.
            Assert.Empty(Logs.Lines.Where(l => l.Level >= Wevra.Core.WLogger.LogLevel.Error && !l.Message.StartsWith("No attribution tracker", StringComparison.Ordinal)).Select(l => l.Message));
        }

        private sealed class Presses : EngineComponent, IPointerPressHandler
        {
            public int Count { get; private set; }

            public void OnPointerPress(UIPointerEvent pointerEvent) => Count++;
        }

        // Where a popup's button is, the popup shown once and closed again before the sequence.
        private Vector2 PopupButton(string id, string button)
        {
            object[]? data = id switch
            {
                "hint" => new object[] { "heart", "free" },
                "confetti" => new object[] { "heart", 5L },
                _ => null,
            };
            Popups.Show(id, data, null);
            Step(6);
            var at = Middle(TopPopup!.Owner.GetComponentsInChildren<UIButton>(includeInactive: false).Single(b => b.Owner.Name == button).Owner);
            TopPopup.Hide(true);
            Step(10);
            Assert.Empty(Popups.ActivePopups);
            return at;
        }

        private static Vector2 Middle(EngineObject owner)
        {
            var centre = owner.GetComponent<UIRectangle>()!.WorldPosition;
            return new Vector2(centre.X, centre.Y);
        }
    }
}
