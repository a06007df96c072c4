/*
 * Drives the game engine from a command line: opens a window, loads one scene and lets an
 * AfterFrame callback do the work until it returns false and the loop ends. For a bake, the
 * callback waits for the scene's EditModeManager, points it at the output folder and starts Bake
 * on it as a coroutine; Bake spreads over frames and reports through a callback that sets the exit
 * code and stops the loop. With --maptool-shot first, a separate path saves one screenshot
 * instead. Exit codes are 0 for success, 1 for an unfinished bake, 2 for bad arguments and 3 for
 * no window.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Raylib.Devices;
using Atelier.Engine.Raylib.Host;
using Atelier.Engine.Storage;
using Atelier.Engine.Tasks;
using Atelier.Game;

namespace Atelier.SeedMaker;

/// <summary>
/// Bakes the local server's seed players with the dummy-user maker: a few made-up players with a handful of
/// designs each, every design a record and a picture, plus the players.json manifest the seed loader reads.
/// Usage: dotnet run --project tools/Atelier.SeedMaker -- OUTPUT_DIR [--players N] [--seed S]
/// (needs a display: run under xvfb-run -a where there is none).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Has to come before the usage check, which turns away a first argument starting with a
        // dash.
        if (args.Length > 1 && args[0] == "--maptool-shot") return MapToolShot(Path.GetFullPath(args[1]));
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Atelier.SeedMaker OUTPUT_DIR [--players N] [--seed S]");
            return 2;
        }
        if (args[0] == "--maptool-shot" && args.Length > 1) return MapToolShot(Path.GetFullPath(args[1]));
        var output = Path.GetFullPath(args[0]);
        var players = Option(args, "--players", 12);
        var seed = Option(args, "--seed", 20261226);
        using var console = Log.AddSink(new ConsoleSink());

        using var window = RaylibWindow.TryOpen(new WindowSettings { Width = 720, Height = 1280, Hidden = true, Resizable = false, TargetFps = 0 }, out var error);
        if (window is null)
        {
            Console.Error.WriteLine("no display: " + error);
            return 3;
        }
        // Declared after the window, so disposed before it; the device works on the window's
        // resources.
        using var graphics = new RaylibGraphicsDevice(window.Resources);
        var engine = new GameEngine(graphics, new Atelier.Engine.Devices.RecordingAudioDevice(), screenWidth: window.Width, screenHeight: window.Height);
        // Seeds before the scene loads and before Bake draws its episodes, so a change in the
        // order of draws changes what a given seed yields.
        GameRandom.Reseed(seed);

        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadScene(nameof(E_SCENE.GameDummyUserMaker));
        EditModeManager? maker = null;

        var done = false;
        // Stays 1 until Bake reports success, so a loop that ends early for another reason still
        // exits as a failure.
        var result = 1;
        var loop = new EngineLoop(window, engine)
        {
            AfterFrame = _ =>
            {
                // Looked up again each frame until the scene has the component, then kept.
                maker ??= engine.Scenes.activeScene?.Find("EditModeManager")?.GetComponent<EditModeManager>();
                if (maker is not null && !done && !_started)
                {
                    _started = true;
                    // The paths must be set before the coroutine starts, and their folder names
                    // must match the RingData/ and RingThumbnail/ prefixes Bake writes into the
                    // manifest.
                    maker._rootPath = output;
                    maker._dataPath = "/RingData";
                    ((DummyThumbnailCamera)maker._snapShot!)._folder = output + "/RingThumbnail/";
                    maker.StartCoroutine(Bake(maker, output, players, ok => { result = ok ? 0 : 1; done = true; }));
                }
                return !done;
            },
        };
        loop.Run();
        engine.Quit();
        return result;
    }

    /// <summary>
    /// Keeps later frames from starting a second Bake while the first is still running.
    /// </summary>
    static bool _started;

    /// <summary>A picture of the episode tool with episode 2 open and its metal list shown (a look at the layout).</summary>
    static int MapToolShot(string file)
    {
        using var window = RaylibWindow.TryOpen(new WindowSettings { Width = 720, Height = 1280, Resizable = false, TargetFps = 0 }, out var error);
        if (window is null)
        {
            Console.Error.WriteLine("no display: " + error);
            return 3;
        }
        using var graphics = new RaylibGraphicsDevice(window.Resources);
        var engine = new GameEngine(graphics, new Atelier.Engine.Devices.RecordingAudioDevice(), screenWidth: window.Width, screenHeight: window.Height);
        graphics.Ui.GlyphSource = () => Atelier.Engine.UI.UIRuntime.For(engine).glyphAtlas;
        Atelier.Engine.UI.UIRuntime.For(engine).UseTextSystem(Atelier.Engine.Text.FontLibrary.LoadFromFolder(Atelier.Engine.Text.FontLibrary.DefaultFolder));
        // Set before the scene loads, to keep this run's persistent data in a temp folder.
        AppFolders.PersistentDataPath = Path.Combine(Path.GetTempPath(), "atelier-maptool-shot");
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadScene(nameof(E_SCENE.MapTool));
        CanvasEpisodeTool? tool = null;
        var frame = 0;
        var loop = new EngineLoop(window, engine)
        {
            AfterFrame = _ =>
            {
                // Counts from 1, so the episode is entered on the third frame, the list opened on
                // the fifth and the picture taken on the twentieth. A step whose target is null on
                // its frame is skipped, not retried.
                frame++;
                tool ??= CanvasEpisodeTool.Instance;
                if (frame == 3 && tool?._episodeNumberIF is { } field) field.text = "2";
                if (frame == 5) tool?._bottomClassScrollView?.ShowMenu(RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0);
                if (frame < 20) return true;
                Atelier.Engine.Raylib.Capture.Png.Save(Atelier.Engine.Raylib.Capture.PixelCapture.Screen(), file);
                return false;
            },
        };
        loop.Run();
        engine.Quit();
        return 0;
    }

    /// <summary>
    /// The length caps the player count: --players 40 still gives 16.
    /// </summary>
    static readonly string[] Nicknames =
    {
        "Mira Solen", "Tobias Wren", "Ines Calder", "Juno Park", "Elio Marsh", "Saskia Lind",
        "Ravi Okafor", "Lena Vogt", "Hana Seo", "Milo Brandt", "Odile Faure", "Kenji Arai",
        "Priya Nair", "Felix Amsel", "Noor Haddad", "Clara Mensah",
    };

    /// <summary>
    /// Property names are serialized as they stand and become the JSON keys, so renaming one
    /// changes the manifest format.
    /// </summary>
    sealed class Manifest { public List<Player> players { get; set; } = new(); }
    sealed class Player
    {
        public string nickname { get; set; } = "";
        public List<Design> designs { get; set; } = new();
    }
    sealed class Design
    {
        public int episode_id { get; set; }
        public float point { get; set; }
        public int like_count { get; set; }
        public int is_complete { get; set; } = 2;
        public string record { get; set; } = "";
        public string thumbnail { get; set; } = "";
    }

    /// <summary>
    /// The index runs on across players, giving each design its own number; zero or negative
    /// players yields a manifest with an empty list.
    /// </summary>
    static IEnumerator Bake(EditModeManager maker, string output, int players, Action<bool> finished)
    {
        var manifest = new Manifest();
        var index = 1;
        for (var p = 0; p < Math.Min(players, Nicknames.Length); p++)
        {
            var player = new Player { nickname = Nicknames[p] };
            // one design per episode and player, as the server keeps them
            var episodes = Enumerable.Range(1, 10).OrderBy(_ => GameRandom.Range(0, 1000)).Take(GameRandom.Range(2, 5)).Order().ToList();
            // ToList has already fixed the picks: the count is drawn first, then ten sort keys,
            // and the chosen episodes are distinct and ascending.
            foreach (var episode in episodes)
            {
                // A null key ends the whole bake before players.json is written.
                if (maker.CreateDummyRing(index, player.nickname, episode) is not { } key)
                {
                    finished(false);
                    yield break;
                }
                yield return maker.SnapshotAfterSeconds(key, 0.2f);
                // Read back from disk, so the manifest's figures are those of the stored record.
                var record = RecordJson.FromDocument<UserEpisodeData>(File.ReadAllText(maker.RecordPath(index)))!;
                // The point is a tenth of the record's total: 87 becomes 8.7.
                player.designs.Add(new Design
                {
                    episode_id = episode,
                    point = MathF.Round(record.totalPoint / 10f, 2),
                    like_count = record.likeCount,
                    record = "RingData/" + key + ".json",
                    thumbnail = "RingThumbnail/" + key + ".png",
                });
                index++;
            }
            manifest.players.Add(player);
        }
        var json = JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(Path.Combine(output, "players.json"), json + "\n");
        // The index starts at 1 and already points past the last design, hence the minus one.
        Console.WriteLine($"{manifest.players.Count} players, {index - 1} designs written to {output}");
        yield return null;
        finished(true);
    }

    static int Option(string[] args, string name, int fallback)
    {
        // The first occurrence counts; a missing or unparsable value gives the fallback, while
        // zero and negatives pass through.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    sealed class ConsoleSink : ILogSink
    {
        public void Write(DateTime utc, LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) Console.Error.WriteLine(level + ": " + message);
        }
    }
}
