/*
 * Builds the replay screen, hidden, and the menu button that opens it, around one ReplayList
 * component on the screen's own object. The list is made first because the buttons are all bound
 * to its methods; Build then fills its fields with the view, the menu, the row widgets, the page
 * buttons and the note. Row labels and the note start empty, and no replay is read here.
 */
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>The replay screen, reached from the menu: the shelf's replays, a page at a time, to watch or delete.</summary>
internal static class ReplaysView
{
    private static readonly UIRectangle Screen = new(0f, 0f, ViewSystem.DesignWidth, ViewSystem.DesignHeight);
    /// <summary>Beside Maps, under Play.</summary>
    private static readonly UIRectangle MenuButton = new(645f, 430f, 145f, 70f);
    private static readonly UIRectangle Title = new(0f, 30f, ViewSystem.DesignWidth, 80f);
    private const float TitleFont = 64f;
    private static readonly UIRectangle BackButton = new(40f, 30f, 160f, 60f);
    /// <summary>
    /// Row n starts at 130 + 72n and is 56 tall, leaving 16 units between rows. Six rows end at 130
    /// + 360 + 56 = 546, above the page buttons at 580; a seventh would reach 618 and run into
    /// them, so check this when changing ReplayList.RowsPerPage.
    /// </summary>
    private const float RowTop = 130f;
    private const float RowStep = 72f;
    private const float RowHeight = 56f;
    private const float RowFont = 26f;
    private const float RowLeft = 60f;
    private const float RowWidth = 800f;
    /// <summary>
    /// The row's text ends at 60 + 800 = 860, 40 units before Watch; Watch ends at 1040, 20 before
    /// Delete.
    /// </summary>
    private const float WatchLeft = 900f;
    private const float DeleteLeft = 1060f;
    private const float RowButtonWidth = 140f;
    private static readonly UIRectangle NewerButton = new(340f, 580f, 240f, 60f);
    private static readonly UIRectangle OlderButton = new(700f, 580f, 240f, 60f);
    private static readonly UIRectangle Note = new(0f, 650f, ViewSystem.DesignWidth, 40f);
    private const float NoteFont = 24f;

    public static void Build(GameSceneContext context, IView menu)
    {
        var ui = context.Ui;
        var view = context.Themed(ui.View("replays view", Screen, Rgba.Black, shown: false), ThemeRoles.Screen);
        var root = view.gameObject;
        // The names are gathered once, in the order of the context's characters, so a position in
        // this collection matches a position there.
        var list = root.AddComponent(new ReplayList(context.Kit.App.Replays, [.. context.Characters.Select(static character => character.characterName)]));
        list.view = view;
        list.menu = menu;
        // This button hangs on the menu's object, not on the screen's, so it can be pressed while
        // the screen is still hidden.
        ui.Button("replays button", MenuButton, "Replays", menu.gameObject, Palette.Button, Palette.Border)
            .Bind(list, nameof(ReplayList.Open));
        ui.Label("replays title", Title, "Replays", root, TitleFont, Palette.Gold);
        ui.Button("replays back button", BackButton, "Back", root, Palette.Button, Palette.Border)
            .Bind(list, nameof(ReplayList.Close)).WithShortcuts(ViewKeys.Escape);
        // The row number bound to Watch and Delete is the place on the page, 0 at the top, and
        // stays fixed from here on; it is not a replay's number on the shelf. The same number
        // indexes the list's three arrays, which need room for RowsPerPage entries before this
        // loop runs.
        for (var row = 0; row < ReplayList.RowsPerPage; row++)
        {
            var top = RowTop + (row * RowStep);
            list.rows[row] = ui.Label($"replay row {row}", new UIRectangle(RowLeft, top, RowWidth, RowHeight), "", root, RowFont, Palette.Text, TextAlign.Left);
            list.watchButtons[row] = context.Themed(ui.Button($"watch replay button {row}", new UIRectangle(WatchLeft, top, RowButtonWidth, RowHeight), "Watch", root, Rgba.Black, Palette.Border), ThemeRoles.Accent)
                .Bind(list, nameof(ReplayList.Watch), row);
            list.deleteButtons[row] = ui.Button($"delete replay button {row}", new UIRectangle(DeleteLeft, top, RowButtonWidth, RowHeight), "Delete", root, Palette.Button, Palette.Border)
                .Bind(list, nameof(ReplayList.Delete), row);
        }
        // Page takes a signed step: -1 goes towards newer replays and 1 towards older ones, so the
        // two buttons share one method.
        list.newerButton = ui.Button("newer replays button", NewerButton, "Newer", root, Palette.Button, Palette.Border)
            .Bind(list, nameof(ReplayList.Page), -1);
        list.olderButton = ui.Button("older replays button", OlderButton, "Older", root, Palette.Button, Palette.Border)
            .Bind(list, nameof(ReplayList.Page), 1);
        list.note = ui.Label("replays note", Note, "", root, NoteFont, Palette.Muted);
    }
}
