using _Project.Scripts.Managers;
using _Project.Scripts.Scroller_Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The leaderboard panel of "High Scoins": the podium of ranks 1 to 3, the list of ranks 4 to 50
/// and the player's own row, each a list view fed by its controller, with the way back to the menu.
/// Each row with a verified run behind it offers "Watch", which plays that run in the replay window.
/// </summary>
internal static class LeaderboardPanel
{
    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    private static readonly UIRectangle BackButton = new(40f, 30f, 160f, 60f);
    private static readonly UIRectangle Title = new(0f, 22f, ViewSystem.DesignWidth, 64f);
    private const float TitleFont = 60f;
    private static readonly UIRectangle Subtitle = new(0f, 86f, ViewSystem.DesignWidth, 30f);
    private const float SubtitleFont = 24f;
    private const float RunStateFont = 18f;
    private const float CaptionFont = 26f;
    private const float CaptionHeight = 32f;
    private const float CaptionGap = 4f;
    private const float NoteFont = 24f;

    private const float LeftColumn = 60f;
    private const float RightColumn = 680f;
    private const float ColumnWidth = 540f;
    private const float ListsTop = 156f;

    /// <summary>Three rows of the podium's cell size.</summary>
    private const float PodiumHeight = 405f;

    /// <summary>Six rows of 75 on view; the rest scroll.</summary>
    private const float LowerHeight = 450f;
    private const float OwnTop = 608f;
    private const float OwnHeight = 75f;

    private static readonly UIRectangle Podium = new(LeftColumn, ListsTop, ColumnWidth, PodiumHeight);
    private static readonly UIRectangle Lower = new(RightColumn, ListsTop, ColumnWidth, LowerHeight);
    private static readonly UIRectangle Own = new(LeftColumn, OwnTop, ColumnWidth, OwnHeight);
    private static readonly UIRectangle ScrollHint = new(RightColumn, ListsTop + LowerHeight + 10f, ColumnWidth, 30f);

    /// <summary>The last upload's state under the ranks, and what became of a Watch under the player's own row.</summary>
    private static readonly UIRectangle RunState = new(RightColumn, ListsTop + LowerHeight + 44f, ColumnWidth, 28f);

    /// <summary>Each row's plate leaves this much free above and below it.</summary>
    private const float RowGap = 4f;
    private const float RankLeft = 10f;
    private const float RankWidth = 100f;
    private const float NameLeft = 120f;
    private const float ValueWidth = 120f;
    private const float ValueRight = 20f;
    private const float WatchWidth = 92f;
    private const float WatchHeight = 40f;
    private const float WatchRight = 10f;
    private static readonly UIRectangle WatchState = new(LeftColumn, OwnTop + OwnHeight + 6f, ColumnWidth, 28f);

    private static readonly RowLook PodiumLook = new(56f, 34f, new Rgba(255, 214, 74, 36), new Rgba(255, 214, 74, 120), Medals: true);
    private static readonly RowLook LowerLook = new(32f, 28f, Palette.Button, Palette.Border, Medals: false);
    private static readonly RowLook OwnLook = new(32f, 28f, new Rgba(120, 230, 140, 40), Palette.Good, Medals: false);

    private const string EmptyText = "Nothing to show yet";

    public static void Build(GameSceneContext context)
    {
        var ui = context.Ui;
        var manager = context.Playfab;
        var view = context.Themed(ui.View("leaderboard view", Screen, Rgba.Black, shown: false), ThemeRoles.Screen);
        var root = view.gameObject;
        ui.Button("leaderboard back button", BackButton, "Back", root, Palette.Button, Palette.Border)
            .Bind(manager, nameof(MyPlayfabManager.ToMainMenu)).WithShortcuts(ViewKeys.Escape);
        ui.Label("leaderboard title", Title, "Leaderboard", root, TitleFont, Palette.Gold);
        ui.Label("leaderboard subtitle", Subtitle, "Best Scoins of a run or a cleared map", root, SubtitleFont, Palette.Muted);
        manager.runStateLabels.Add(ui.Label("leaderboard run state text", RunState, "", root, RunStateFont, Palette.Muted, TextAlign.Left));
        manager.watchStateLabel = ui.Label("leaderboard watch state text", WatchState, "", root, RunStateFont, Palette.Muted, TextAlign.Left);

        var template = Template(context);

        var podium = List(context, root, "podium list", "Top 3", Podium, PodiumLook);
        manager.top3ScrollerController = podium.gameObject.AddComponent(new Top3ScrollerController { myTop3Scroller = podium, leaderboardCellViewPrefab = template });
        var lower = List(context, root, "ranks list", "Ranks 4 to 50", Lower, LowerLook);
        manager.top10ScrollerController = lower.gameObject.AddComponent(new Top10ScrollerController { myTop10Scroller = lower, leaderboardCellViewPrefab = template });
        var own = List(context, root, "own list", "You", Own, OwnLook);
        manager.scrollerController = own.gameObject.AddComponent(new ScrollerController { myScroller = own, leaderboardCellViewPrefab = template });
        var hint = ui.Label("leaderboard scroll hint", ScrollHint, "Scroll with the mouse wheel or drag the list", root, NoteFont, Palette.Muted);
        root.AddComponent(new ScrollableHint(hint.gameObject, [podium, lower, own]));

        manager.leaderBoardUIView = view;
    }

    /// <summary>A list view under its caption, with a note in its place while it has no rows.</summary>
    private static ListView List(GameSceneContext context, GameObject root, string name, string caption, UIRectangle rect, RowLook look)
    {
        var ui = context.Ui;
        ui.Label($"{name} caption", rect with { Y = rect.Y - CaptionHeight - CaptionGap, Height = CaptionHeight }, caption, root, CaptionFont, Palette.Muted, TextAlign.Left);
        var note = ui.Label($"{name} note", rect, EmptyText, root, NoteFont, Palette.Muted);
        var listObject = ui.Panel(name, rect, Rgba.Transparent, root);
        var list = listObject.AddComponent(new ListView { ViewportSize = rect.Height });
        note.gameObject.AddComponent(new EmptyListNote(list, note));
        // The controller is the delegate by the time the list asks for a cell, so the row size is its own.
        list.CellFactory = _ => Cell(context, list, rect.Width, look);
        return list;
    }

    /// <summary>The cell class the lists are given, hidden: a row's three texts and its "Watch", as every cell has them.</summary>
    private static LeaderboardCellView Template(GameSceneContext context)
    {
        var ui = context.Ui;
        var row = new UIRectangle(0f, 0f, RankWidth, RankWidth);
        var template = context.Kit.Scene.CreateObject("leaderboard cell template");
        template.SetActive(false);
        return template.AddComponent(new LeaderboardCellView
        {
            playerRank = ui.Label("template rank", row, "", template),
            playerName = ui.Label("template name", row, "", template),
            playerHighScoins = ui.Label("template value", row, "", template),
            watchButton = ui.Button("template watch button", row, "Watch", template, Palette.Button).gameObject,
            watcher = context.Playfab,
        });
    }

    /// <summary>A row: its plate, the rank, the name and the value, made under the list so that it hides with it.</summary>
    private static LeaderboardCellView Cell(GameSceneContext context, ListView list, float width, RowLook look)
    {
        var ui = context.Ui;
        var height = list.Delegate?.GetCellViewSize(list, 0)
            ?? throw new InvalidOperationException($"The list {list.gameObject.Name} asked for a cell without a delegate.");
        var cell = ui.Panel($"{list.gameObject.Name} cell", new UIRectangle(0f, 0f, width, height), Rgba.Transparent, list.gameObject);
        ui.Panel("cell plate", new UIRectangle(0f, RowGap, width, height - (2f * RowGap)), look.Plate, cell, look.Edge);
        var rank = ui.Label("cell rank", new UIRectangle(RankLeft, 0f, RankWidth, height), "", cell, look.RankFont, Palette.Gold);
        if (look.Medals)
            rank.gameObject.AddComponent(new MedalColor(rank));
        var valueEnd = width - WatchRight - WatchWidth - ValueRight;
        var name = ui.Label("cell name", new UIRectangle(NameLeft, 0f, valueEnd - ValueWidth - NameLeft, height), "", cell, look.TextFont, Palette.Text, TextAlign.Left);
        var value = ui.Label("cell value", new UIRectangle(valueEnd - ValueWidth, 0f, ValueWidth, height), "", cell, look.TextFont, Palette.Gold, TextAlign.Right);
        var view = cell.AddComponent(new LeaderboardCellView { playerRank = rank, playerName = name, playerHighScoins = value, watcher = context.Playfab });
        var watch = ui.Button($"{list.gameObject.Name} watch button", new UIRectangle(width - WatchRight - WatchWidth, (height - WatchHeight) / 2f, WatchWidth, WatchHeight), "Watch", cell, Palette.Button, Palette.Border)
            .Bind(view, nameof(LeaderboardCellView.Watch));
        view.watchButton = watch.gameObject;
        return view;
    }

    private sealed record RowLook(float RankFont, float TextFont, Rgba Plate, Rgba Edge, bool Medals);
}
