using _Project.Scripts.Managers;
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Stores;
using SkitterPanic.Engine.Views;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Online;

/// <summary>The name window, the leaderboard panel with its three lists and the main menu, wired to the manager.</summary>
internal sealed record PlayfabUi(
    MyPlayfabManager Manager,
    GameObject UsernameWindow,
    GameObject NameNotAvailable,
    TextInputField UsernameInput,
    TextLabel UsernameProfile,
    TextLabel ErrorMessage,
    View LeaderboardView,
    View MainMenuView,
    ListView OwnList,
    ListView LowerList,
    ListView Podium);

/// <summary>The email panel's two panels, wired to the component.</summary>
internal sealed record EmailPanel(QuillonPlayfabManager Manager, GameObject LoginPanel, GameObject UsernamePanel, TextLabel Message);

/// <summary>
/// A game scene for the online components on the fixture's stores and clock, with the scripted
/// back-end (or the fixture's offline one). The first frame wakes what was built.
/// </summary>
internal sealed class OnlineScene : Player, IDisposable
{
    public const string TitleId = "skitter-test-title";

    /// <summary>Tall enough for every row a list can hold, so all its cells are on view.</summary>
    private const float ViewportSize = 10_000f;

    private static readonly UIRectangle Rect = new(0f, 0f, 100f, 40f);

    /// <param name="credentials">The credential store in place of the fixture's.</param>
    public OnlineScene(bool offline = false, ISecureCredentialStore? credentials = null)
    {
        Fixture = new SceneFixture();
        Backend = new ScriptedBackend(Fixture.MainThread);
        Kit = offline ? Fixture.Kit : new SceneKit(2, "online", Fixture.App.With(backend: Backend, credentials: credentials), Fixture.Scenes);
    }

    /// <summary>The next start of the app on the stores <paramref name="previous"/> left on disk.</summary>
    private OnlineScene(OnlineScene previous)
    {
        Fixture = previous.Fixture;
        Backend = new ScriptedBackend(Fixture.MainThread);
        var reopened = Fixture.App.With(
            backend: Backend,
            plainPrefs: new PlainPreferences(Fixture.Folder, Fixture.Log),
            obscuredPrefs: new ObscuredPreferences(Fixture.Folder, Fixture.Log),
            credentials: new SecureCredentialStore(Fixture.Folder, Fixture.Log));
        Kit = new SceneKit(2, "online again", reopened, Fixture.Scenes);
        OwnsFixture = false;
    }

    public SceneFixture Fixture { get; }

    public ScriptedBackend Backend { get; }

    public SceneKit Kit { get; }

    public IPlainPreferences Plain => Kit.App.PlainPrefs;

    public ISecureCredentialStore Credentials => Kit.App.Credentials;

    public IReadOnlyList<string> LogLines => Fixture.Recorder.LogLines;

    private bool OwnsFixture { get; } = true;

    /// <summary>A new scene on what this one saved, read back from disk, answered by a new scripted back-end.</summary>
    public OnlineScene NextStart() => new(this);

    protected override Scene PlayedScene => Kit.Scene;

    /// <summary>Wakes the scene and runs its first frame, in which the components start.</summary>
    public void Start()
    {
        Kit.Scene.Open();
        Frames(1);
    }

    public PlayfabUi BuildPlayfab(string titleId = TitleId)
    {
        var ui = Kit.Ui;
        var window = ui.Panel("username window", Rect, Rgba.Black);
        window.SetActive(false);
        var input = ui.Input("username input", Rect, "name", window, Rgba.White, maxLength: 64);
        var errorLine = ui.Panel("name not available", Rect, Rgba.Black, window);
        errorLine.SetActive(false);
        var error = ui.Label("error message", Rect, "", errorLine);
        var menu = ui.View("main menu", Rect, Rgba.Black, shown: true);
        var profile = ui.Label("username profile", Rect, "", menu.gameObject);
        var board = ui.View("leaderboard", Rect, Rgba.Black, shown: false);

        var own = List("own list", board.gameObject);
        var lower = List("lower list", board.gameObject);
        var podium = List("podium", board.gameObject);
        var manager = Kit.Scene.CreateObject("playfab manager").AddComponent(new MyPlayfabManager
        {
            titleId = titleId,
            usernameWindow = window,
            nameNotAvailable = errorLine,
            usernameInput = input,
            usernameProfile = profile,
            errorMessage = error,
            leaderBoardUIView = board,
            mainMenuUIView = menu,
            scrollerController = OwnListController(own),
            top10ScrollerController = LowerListController(lower),
            top3ScrollerController = PodiumController(podium),
        });
        return new PlayfabUi(manager, window, errorLine, input, profile, error, board, menu, own, lower, podium);
    }

    public EmailPanel BuildEmailPanel()
    {
        var loginPanel = Kit.Ui.Panel("login panel", Rect, Rgba.Black);
        var usernamePanel = Kit.Ui.Panel("username panel", Rect, Rgba.Black);
        usernamePanel.SetActive(false);
        var message = Kit.Ui.Label("login message", Rect, "", loginPanel);
        var manager = Kit.Scene.CreateObject("quillon manager").AddComponent(new QuillonPlayfabManager
        {
            titleId = TitleId,
            loginPanel = loginPanel,
            usernamePanel = usernamePanel,
            loginMessage = message,
            usernameMessage = Kit.Ui.Label("username message", Rect, "", usernamePanel),
        });
        return new EmailPanel(manager, loginPanel, usernamePanel, message);
    }

    /// <summary>A list view whose cells are made as a scene's template would be: a cell with its three texts.</summary>
    public ListView List(string name, GameObject? parent = null)
    {
        var listObject = Kit.Ui.Panel(name, Rect, Rgba.Black, parent);
        var list = listObject.AddComponent(new ListView { ViewportSize = ViewportSize });
        list.CellFactory = _ =>
        {
            var cellObject = Kit.Scene.CreateObject(name + " cell", "", listObject);
            return cellObject.AddComponent(new LeaderboardCellView
            {
                playerName = Text(cellObject, "name"),
                playerRank = Text(cellObject, "rank"),
                playerHighScoins = Text(cellObject, "high scoins"),
            });
        };
        return list;
    }

    public Top3ScrollerController PodiumController(ListView list, float? cellSize = null)
    {
        var controller = new Top3ScrollerController { myTop3Scroller = list, leaderboardCellViewPrefab = Template() };
        if (cellSize is { } size)
            controller.top3CellSize = size;
        return list.gameObject.AddComponent(controller);
    }

    public Top10ScrollerController LowerListController(ListView list) =>
        list.gameObject.AddComponent(new Top10ScrollerController { myTop10Scroller = list, leaderboardCellViewPrefab = Template() });

    public ScrollerController OwnListController(ListView list) =>
        list.gameObject.AddComponent(new ScrollerController { myScroller = list, leaderboardCellViewPrefab = Template() });

    /// <summary>The rows a list shows, as (name, rank, high scoins) texts.</summary>
    public static IReadOnlyList<(string Name, string Rank, string HighScoins)> Rows(ListView list) =>
    [
        .. list.VisibleCells.Select(static visible => (LeaderboardCellView)visible.Cell)
            .Select(static cell => (cell.playerName!.Text, cell.playerRank!.Text, cell.playerHighScoins!.Text)),
    ];

    /// <summary>A board of <paramref name="players"/> entries by position, each with a name and a falling score.</summary>
    public static IReadOnlyList<LeaderboardEntry> Board(int players) =>
        [.. Enumerable.Range(0, players).Select(static position => new LeaderboardEntry($"id-{position}", $"player {position}", position, 10_000 - (7 * position)))];

    public void Dispose()
    {
        if (OwnsFixture)
            Fixture.Dispose();
    }

    protected override void RunFrame() => Fixture.Frames(1, Kit.Scene);

    private TextLabel Text(GameObject cell, string name) =>
        Kit.Scene.CreateObject(name, "", cell).AddComponent(new TextLabel());

    /// <summary>The cell template: the list view's factory makes the cells, so it only names their class.</summary>
    private static LeaderboardCellView Template() => new();
}
