/*
 * Opens one game window inside the test process and photographs the match table at each size and
 * moment. The test lists the shots, hangs a ShotDriver node in the engine's persistent root and
 * blocks in game.Run until the driver exits. On each update the driver takes one step: resize,
 * wait, build a TableShowcase, advance it, or request the screenshot. Problems met on the way go
 * into the shared failures list, which is checked with the PNGs once the window has closed.
 */
using FiveHands.Desktop;
using FiveHands.Platform;
using FiveHands.Platform.Engine;

using Microsoft.Xna.Framework;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RenderTests;

/// <summary>
/// The match table drawn by the real renderer at a landscape and a portrait window, at each
/// moment worth looking at, saved under artifacts/screens for people to look at. One window
/// draws them all: the graphics library binds its shared states to the first device of a process.
/// </summary>
public sealed class TableRenderTests : IClassFixture<XDisplay>
{
    private static readonly string[] Moments =
        [TableShowcase.Deal, TableShowcase.MidMatch, TableShowcase.Win, TableShowcase.MegaWin, TableShowcase.Lose, TableShowcase.Tie, TableShowcase.Final, TableShowcase.TimedMidMatch];

    private static readonly (int Width, int Height)[] Sizes = [(1280, 800), (800, 1280)];

    private readonly XDisplay _display;

    public TableRenderTests(XDisplay display) => _display = display;

    [SkippableFact]
    public void Table_is_drawn_at_each_moment_in_both_window_shapes()
    {
        _display.Require();
        if (_display.Name is not null) Environment.SetEnvironmentVariable("DISPLAY", _display.Name);
        string? font = FontLocator.Find();
        Assert.True(font is not null, FontLocator.MissingFontMessage);

        string screens = Path.Combine(DesktopProcess.RepositoryRoot, "artifacts", "screens");
        Directory.CreateDirectory(screens);
        // Sizes are the outer loop, so the eight moments of one size follow each other and the
        // window changes shape once in the 16 shots.
        var shots = Sizes.SelectMany(s => Moments.Select(m => (s.Width, s.Height, Moment: m,
            Png: Path.Combine(screens, $"table-{m}-{s.Width}x{s.Height}.png")))).ToList();
        // Removes earlier pictures, so the File.Exists check below speaks for this run.
        foreach (var shot in shots) File.Delete(shot.Png);

        string work = Directory.CreateTempSubdirectory("fivehands-table-").FullName;
        var failures = new List<string>();
        try
        {
            var options = new DesktopOptions { WindowWidth = Sizes[0].Width, WindowHeight = Sizes[0].Height, DataDir = work };
            // The using declarations end with the try block, in reverse order: game, services,
            // log. The log file is thus closed before the finally block deletes its directory.
            using var log = new FileLog(Path.Combine(work, "fivehands.log"), new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 12, 23), TimeSpan.Zero)));
            using var services = new DesktopServices(options, work, log);
            using var game = new FiveHandsGame(options, File.ReadAllBytes(font!), services);
            // Must be set before Run. The driver sits in the persistent root, and BeginShot spares
            // it there when it clears the scene.
            services.SceneBuilder = s => s.Engine.PersistentRoot.AddChild(new ShotDriver(game, shots.Select(x => (x.Width, x.Height, x.Moment, x.Png)).ToList(), failures));
            game.Run();
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        // Asserted only after the run, so one bad shot does not keep the others from being taken.
        Assert.Empty(failures);
        foreach (var shot in shots)
        {
            Assert.True(File.Exists(shot.Png), $"no screenshot at {shot.Png}");
            var image = PngImage.Load(shot.Png);
            Assert.Equal((shot.Width, shot.Height), (image.Width, image.Height));
            var (distinct, topShare) = image.ColourSpread();
            Assert.True(distinct > 64, $"only {distinct} colours in {shot.Png}");
            Assert.True(topShare < 0.9, $"one colour covers {topShare:P0} of {shot.Png}");
        }
    }

    /// <summary>Per window frame: resize when needed, build the moment, save it, go on; quits after the last.</summary>
    private sealed class ShotDriver(FiveHandsGame game, List<(int Width, int Height, string Moment, string Png)> shots, List<string> failures)
        : Node("ShotDriver")
    {
        /// <summary>
        /// Starts at -1 because Update increments it before use, making the first shot index 0.
        /// </summary>
        private int _next = -1;
        private int _wait;
        /// <summary>
        /// True from the screenshot request until its callback; Update does nothing meanwhile, so
        /// the table stays in place while it is saved.
        /// </summary>
        private bool _saving;
        private TableShowcase? _showcase;

        protected override void Update(float dt)
        {
            if (_saving) return;
            if (_showcase is not null)
            {
                // The showcase returns true only once it has set the time scale to 0, so the
                // picture is of a still table. Dropping the reference next leaves its nodes in the
                // scene to be drawn.
                if (!_showcase.Advance()) return;
                _showcase = null;
                // Set before the request: were it set afterwards, a callback that ran at once
                // would be overwritten and the driver would wait for ever.
                _saving = true;
                string png = shots[_next].Png;
                game.RequestScreenshot(png, ok =>
                {
                    if (!ok) failures.Add("could not save " + png);
                    _saving = false;
                });
                return;
            }
            if (_wait > 0)
            {
                // A count of 3 set in one update reaches 0 three updates later, and the shot is
                // built in that same update.
                _wait--;
                if (_wait == 0) BeginShot();
                return;
            }
            if (++_next >= shots.Count)
            {
                game.Exit();
                return;
            }
            var shot = shots[_next];
            Engine engine = Engine!;
            if (engine.ScreenWidth != shot.Width || engine.ScreenHeight != shot.Height)
            {
                var graphics = (GraphicsDeviceManager)game.Services.GetService(typeof(IGraphicsDeviceManager));
                graphics.PreferredBackBufferWidth = shot.Width;
                graphics.PreferredBackBufferHeight = shot.Height;
                graphics.ApplyChanges();
            }
            _wait = 3; // let the new window size reach the engine before building
        }

        /// <summary>
        /// Clears what the last shot left and builds the next. A wrong window size is noted as a
        /// failure, but the shot is still taken.
        /// </summary>
        private void BeginShot()
        {
            var shot = shots[_next];
            Engine engine = Engine!;
            if (engine.ScreenWidth != shot.Width || engine.ScreenHeight != shot.Height)
                failures.Add($"{shot.Moment}: the window is {engine.ScreenWidth}x{engine.ScreenHeight}, not {shot.Width}x{shot.Height}");
            // The previous showcase froze the clock at 0; the new one sets its own speed when it
            // is constructed below.
            engine.Time.TimeScale = 1f;
            // Both loops walk a copy, so the child lists may change while nodes are destroyed.
            foreach (Node node in engine.SceneRoot.Children.ToArray()) node.Destroy();
            foreach (Node node in engine.PersistentRoot.Children.ToArray())
                if (node != this) node.Destroy();
            // Must come before the new showcase is built, or it would kill that table's tweens as
            // well.
            engine.Tweens.KillAll();
            _showcase = new TableShowcase(engine, shot.Moment);
        }
    }
}
