using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Scenes.Building;

using SkitterPanic.Scenes.Driving;

namespace SkitterPanic.Host.Tests.Screens;

/// <summary>
/// The screens a player reaches past the first tour, photographed in a window under Xvfb and each
/// checked for being drawn, with its key control where the hit test of the same play finds it.
/// Long stretches of play are shortened by a content folder: waves of one second to clear a map,
/// a swarm released on the character to lose one.
/// </summary>
public sealed class MoreScreenTests : IDisposable
{
    private const int GameScene = 2;
    private const int Seed = 3;
    private const string Offline = "offline";
    private const string InProcess = "local";
    private const string LevelsFile = "levels.json";

    /// <summary>Replayed frames allowed for an answer of a back-end that runs on its own threads; each frame sleeps a little so the answer can come.</summary>
    private const int AnswerFrames = 600;
    private static readonly TimeSpan AnswerPause = TimeSpan.FromMilliseconds(10);

    private static readonly string[] ToPlay = ["frames 30", "press \"play button\"", "frames 20", "press \"character button 0\"", "press \"character play button\""];

    /// <summary>From the first upgrade view, every one left by its continue button, up to the clear of a map of one-second waves.</summary>
    private static readonly string[] ToClear =
    [
        "press \"continue button\"",
        "frames 5",
        .. Enumerable.Repeat<string[]>(["wait 1.2", "press \"continue button\"", "frames 5"], Scenes.Game.Content.GameMaps.PlayWavesPerMap - 2).SelectMany(lines => lines),
        "wait 1.5",
    ];

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-more-screens-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Plays => ["menu", "clear", "game over", "name window", "update popup"];

    [SkippableTheory]
    [MemberData(nameof(Plays))]
    public void Each_screen_is_drawn_with_its_key_control_where_the_hit_test_finds_it(string play)
    {
        using var remote = play == "update popup" ? new AnnouncingServer() : null;
        var (scene, server, content, screens) = Play(play, remote);
        var announced = remote is not null;
        var script = new List<string>();
        foreach (var (name, steps, _) in screens)
            script.AddRange([.. steps, $"screenshot {Shot(name)}"]);
        var options = new List<string> { "--scene", scene.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--server", server };
        if (content is not null)
            options.AddRange(["--content", content]);
        WindowRun.Run(Script(play, script), [.. options, "--data-dir", Path.Combine(_folder, $"{play} window data")]);

        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, $"{play} hit data"), ContentDir = content, Seed = Seed, Server = announced ? Offline : server, Scene = scene },
            new Engine.Audio.SilentAudioOutput());
        foreach (var (name, steps, control) in screens)
        {
            // An announcement would stay with this process for every later test, so this replay shows the popup as an announcement does, before the splash ends.
            if (announced)
                session.CurrentScene!.Find(Scenes.Startup.StartupScene.UpdatePopup)!.GetComponent<Engine.Views.View>()!.Show();
            WindowRun.Play(session, announced ? ["frames 20"] : steps);
            AwaitShown(session, control);
            WindowRun.AssertDrawnWhereHit(session, Shot(name), name, control);
        }
    }

    /// <summary>The scene, back-end and content a play starts with, and its screens: how each is reached from the one before, and its key control.</summary>
    private (int Scene, string Server, string? Content, (string Name, string[] Steps, string Control)[] Screens) Play(string play, AnnouncingServer? remote) => play switch
    {
        "menu" => (GameScene, Offline, null,
        [
            ("settings folded out", ["frames 30", "press \"settings button\"", "frames 30"], "music button"),
            ("leaderboard", ["press \"settings catcher\"", "frames 30", "press \"leaderboard button\"", "frames 30"], "leaderboard back button"),
            ("tutorial page", ["press \"leaderboard back button\"", "frames 20", "press \"how to play button\"", "wait 2"], "tutorial ok"),
        ]),
        "clear" => (GameScene, Offline, Levels("one-second waves", maps => maps[0]!["bands"] = new JsonArray(new JsonObject { ["waves"] = Scenes.Game.Content.GameMaps.PlayWavesPerMap, ["duration"] = 1, ["spawners"] = new JsonArray() })),
        [
            ("upgrade view", [.. ToPlay, "wait 1.2"], "continue button"),
            ("clear screen", ToClear, "next level button"),
        ]),
        "game over" => (GameScene, Offline, Levels("a swarm on the character", maps => maps[0]!["bands"]![0]!["spawners"] = new JsonArray(new JsonObject { ["item"] = "ball", ["count"] = 40, ["interval"] = 0.1, ["delay"] = 0.2, ["at"] = "centre" })),
        [
            ("game over", [.. ToPlay, "wait 6"], "restart button"),
        ]),
        "name window" => (GameScene, InProcess, null,
        [
            ("name window", ["wait 3"], "name ok button"),
        ]),
        "update popup" => (Scenes.Startup.StartupScene.BuildIndex, remote!.Address, null,
        [
            ("update popup", ["wait 4"], Scenes.Startup.StartupScene.UpdateButton),
        ]),
        _ => throw new ArgumentOutOfRangeException(nameof(play), play, "no such play"),
    };

    /// <summary>A content folder with the game's levels changed for Desert Dunes.</summary>
    private string Levels(string name, Action<JsonArray> change)
    {
        var levels = JsonNode.Parse(new ContentSource(null).Read(LevelsFile))!;
        change(levels["maps"]!.AsArray());
        var folder = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
        File.WriteAllText(Path.Combine(folder, LevelsFile), levels.ToJsonString());
        return folder;
    }

    /// <summary>Plays on until the control takes the taps at its centre: a back-end's answer comes on another thread, in its own time.</summary>
    private static void AwaitShown(IScriptable session, string control)
    {
        for (var frame = 0; frame < AnswerFrames && !IsHit(session, control); frame++)
        {
            Thread.Sleep(AnswerPause);
            WindowRun.Play(session, ["frames 1"]);
        }
    }

    private static bool IsHit(IScriptable session, string control)
    {
        if (session.CurrentScene?.Find(control) is not { } target || target.GetComponent<Engine.Views.UIRect>() is not { } rect)
            return false;
        var area = rect.CanvasRect;
        var hit = session.Views?.HitTest(new System.Numerics.Vector2(area.X + area.Width / 2f, area.Y + area.Height / 2f));
        return ReferenceEquals(hit?.gameObject, target);
    }

    /// <summary>The screenshot's path; the runner's screenshot line takes no spaces.</summary>
    private string Shot(string name) => WindowRun.ShotPath(_folder, name);

    private string Script(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(_folder, $"{name.Replace(' ', '-')}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>A back-end on this machine whose remote configuration announces another version of the game; it answers nothing else.</summary>
    private sealed class AnnouncingServer : IDisposable
    {
        private const string OtherVersion = "99.0.0";
        private readonly HttpListener _listener = new();
        private readonly Task _serving;

        public AnnouncingServer()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            _serving = Task.Run(Serve);
        }

        public string Address { get; }

        public void Dispose()
        {
            _listener.Close();
            try
            {
                _serving.Wait();
            }
            catch (AggregateException)
            {
            }
        }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception error) when (error is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                var isConfig = context.Request.Url?.AbsolutePath == "/v1/config";
                context.Response.StatusCode = isConfig ? (int)HttpStatusCode.OK : (int)HttpStatusCode.NotFound;
                if (isConfig)
                {
                    var body = Encoding.UTF8.GetBytes($"{{\"values\":{{\"appVersion\":\"{OtherVersion}\"}}}}");
                    context.Response.ContentType = "application/json";
                    await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                }
                context.Response.Close();
            }
        }
    }
}
