using System.Numerics;
using System.Text.Json;
using _Project.Scripts;
using _Project.Scripts.Managers;
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Input;
using SkitterPanic.Engine.Online;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Runs;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes.Driving;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Scenes.Tests.Support;
using SkitterPanic.Testing;

namespace SkitterPanic.Scenes.Tests.Online;

/// <summary>
/// One start of the real game, built as the executable builds it, on the game scene with a data
/// folder of the test and a back-end (the in-process service by default). Headless, a frame waits
/// for the back-end's answers in flight, so a wait runs frames until its condition holds, bounded in frames.
/// </summary>
internal sealed class OnlineGame : Player, IDisposable
{
    /// <summary>Every answer comes at the frame after its request: a wait is a few frames, and ten seconds of play is plenty.</summary>
    public const int Patience = 10 * FramesPerSecond;

    /// <summary>Game time an honest run at the enemies may take to lose its three lives.</summary>
    private const double HonestLossSeconds = 180;

    private const string ContinueButton = "continue button";

    private readonly DumpWriter _dumps = new();
    private readonly IScriptable _session;

    /// <summary>The stick as the honest runs hold it, given before every frame.</summary>
    private Vector2 _stickHeld;

    public OnlineGame(string dataDir, string? server = null, int seed = 1)
        : this(new HostOptions { Headless = true, DataDir = dataDir, Seed = seed, Server = server, Scene = GameScene.BuildIndex })
    {
    }

    public OnlineGame(HostOptions options)
    {
        _session = GameFactory.Create(options, new SilentAudioOutput());
    }

    public Engine.Runtime.Scene Scene => _session.CurrentScene ?? throw new InvalidOperationException("The game has no scene.");

    public MyPlayfabManager Manager => Component<MyPlayfabManager>();

    /// <summary>The shelf of the game's replays, which a window would be asked to show a replay from.</summary>
    public ReplayShelf Shelf => (_session as InputRecorder)?.Shelf ?? throw new InvalidOperationException("The game keeps no replays.");

    public ListView Podium => (ListView)Manager.top3ScrollerController!.myTop3Scroller!;

    public ListView Ranks => (ListView)Manager.top10ScrollerController!.myTop10Scroller!;

    public ListView Own => (ListView)Manager.scrollerController!.myScroller!;

    /// <summary>Runs script lines through the runner; a line that fails or a press that does nothing fails the test.</summary>
    public void Play(params string[] lines)
    {
        var warnings = new StringWriter();
        var runner = new ScriptRunner(_session, lines, new ScriptRunOptions { Headless = true, Warnings = warnings, Dumps = _dumps });
        runner.RunToEnd();
        Assert.True(runner.Failure is null, runner.Failure?.Message);
        Assert.True(warnings.ToString().Length == 0, warnings.ToString());
    }

    /// <summary>Until the start-up login has been answered: the back-end client then holds a session.</summary>
    public void WaitForLogin() => WaitUntil(Patience, "the answers of the start-up logins", () => Scene.Services.Backend is TapedBackend { Live: HttpBackend { IsLoggedIn: true, IsLoginUnderWay: false } });

    /// <summary>The runner's dump now, with the events since the last one, and its text.</summary>
    public (JsonElement Dump, string Text) DumpWithText()
    {
        var text = _dumps.Write(_session.CaptureState(), _session.CurrentScene);
        using var document = JsonDocument.Parse(text);
        return (document.RootElement.Clone(), text);
    }

    public JsonElement Dump() => DumpWithText().Dump;

    /// <summary>Sets a name in the window that the login opened, and waits until the back-end has taken it.</summary>
    public void ChooseName(string name)
    {
        WaitUntil(Patience, "the name window", () => Manager.usernameWindow!.ActiveSelf);
        Play("press MyPlayfabManager.usernameInput", $"type \"{name}\"", "press \"name ok button\"");
        WaitUntil(Patience, $"the name {name} to be taken", () => !Manager.usernameWindow!.ActiveSelf);
    }

    /// <summary>Until the service's verdict on the last upload shows; returns what the player reads.</summary>
    public string WaitForVerdict()
    {
        WaitUntil(Patience, "the verdict on the run sent", () => Manager.RunStateText.Length > 0 && Manager.RunStateText != RunUploadTexts.Checking);
        return Manager.RunStateText;
    }

    /// <summary>From the menu, a run of Zorby with <paramref name="scoins"/> Scoins and one life, to its loss; returns its "Total Scoins".</summary>
    public int PlayRunToLoss(int scoins)
    {
        Play("press \"play button\"", "frames 1", "press \"character button 1\"", "press \"character play button\"", "wait 2", "var Lives 1", $"var Scoins {scoins}");
        WaitUntil(FramesIn(60), "an enemy to take the last life", () =>
        {
            ChaseNearestEnemy();
            return Scene.Services.Waves.GameIsOver;
        });
        return Scene.Services.Waves.ReadInt(WorldVariables.TOTAL_SCOINS);
    }

    /// <summary>
    /// From the menu, a run of Zorby played as a player could (no runner changes, so the service can
    /// verify it): the character stands for <paramref name="standSeconds"/>, collecting the Scoins of the
    /// time survived, then runs at the nearest enemy until its lives are gone. From the game-over view
    /// (<paramref name="restart"/>) the run is its Restart. Returns its "Total Scoins".
    /// </summary>
    public int PlayRunToHonestLoss(double standSeconds = 0, bool restart = false)
    {
        if (restart)
            Play("press \"restart button\"");
        else
            Play("press \"play button\"", "frames 1", "press \"character button 1\"", "press \"character play button\"");
        Seconds(standSeconds);
        WaitUntil(FramesIn(HonestLossSeconds), "the enemies to take every life", () =>
        {
            // A wave survived: on to the next, buying nothing.
            if (Scene.Find(ContinueButton) is { ActiveInHierarchy: true })
                Play($"press \"{ContinueButton}\"");
            SteerAtNearestEnemy();
            return Scene.Services.Waves.GameIsOver;
        });
        return Scene.Services.Waves.ReadInt(WorldVariables.TOTAL_SCOINS);
    }

    /// <summary>The rows a list shows now, as drawn: (rank, name, value) of each cell on view.</summary>
    public static IReadOnlyList<(string Rank, string Name, string Value)> Rows(ListView list) =>
    [
        .. list.VisibleCells.Select(static visible => (LeaderboardCellView)visible.Cell)
            .Select(static cell => (cell.playerRank!.Text, cell.playerName!.Text, cell.playerHighScoins!.Text)),
    ];

    public T Component<T>() where T : Platform.Behaviour =>
        Scene.Objects.SelectMany(static item => item.Components).OfType<T>().Single();

    /// <summary>The whole session so far, played back on a fresh game with what arrived on its tape: every checkpoint matches.</summary>
    public void AssertSessionPlaysBack()
    {
        var replay = ((InputRecorder)_session).Snapshot(betweenFrames: true);
        var session = GameFactory.Create(new HostOptions { Headless = true, Playback = replay }, new SilentAudioOutput());
        try
        {
            using var player = new ReplayPlayer(session, replay);
            while (player.Step())
            {
            }
            Assert.Null(player.Failure);
            Assert.Null(player.Divergence);
            Assert.Equal(replay.Checkpoints.Count, player.CheckpointsMatched);
        }
        finally
        {
            (session as IDisposable)?.Dispose();
        }
    }

    /// <summary>What the game does with the stores when it quits.</summary>
    public void SaveStores() => _session.SaveStores();

    public void Dispose() => (_session as IDisposable)?.Dispose();

    protected override Engine.Runtime.Scene? PlayedScene => _session.CurrentScene;

    protected override ViewSystem? PlayedViews => _session.Views;

    protected override TouchStick? PlayedStick => _session.Stick;

    /// <summary>As the window does, the stick is given before every frame: what the player holds, unchanged or not.</summary>
    protected override void RunFrame()
    {
        _session.SetStick(_stickHeld);
        _session.Frame(FrameSeconds);
    }

    protected override void SetKey(string keyName, bool down) => _session.SetKey(keyName, down);

    /// <summary>Through the session's stick input (given each frame), which the recording keeps, unlike the stick set directly.</summary>
    private void SteerAtNearestEnemy()
    {
        var player = Scene.Objects.FirstOrDefault(static item => item.ActiveInHierarchy && item.GetComponent<MyCharacterController>() is not null);
        if (player is null)
            return;
        var here = new Vector2(player.Position.X, player.Position.Y);
        var nearest = Arena.ActiveEnemies(Scene)
            .Select(enemy => new Vector2(enemy.Position.X, enemy.Position.Y) - here)
            .OrderBy(static offset => offset.LengthSquared())
            .FirstOrDefault();
        _stickHeld = nearest == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(nearest);
    }

    private void ChaseNearestEnemy()
    {
        var player = Scene.Objects.FirstOrDefault(static item => item.ActiveInHierarchy && item.GetComponent<MyCharacterController>() is not null);
        if (player is null)
            return;
        var here = new Vector2(player.Position.X, player.Position.Y);
        var nearest = Arena.ActiveEnemies(Scene)
            .Select(enemy => new Vector2(enemy.Position.X, enemy.Position.Y) - here)
            .OrderBy(static offset => offset.LengthSquared())
            .FirstOrDefault();
        _session.Stick?.SetAxes(nearest == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(nearest));
    }
}
