/*
 * Pages through the replays on the shelf, and hands a row's replay back to the shelf to be watched
 * or deleted. Opening, paging and a successful delete go through Refresh, which reads the shelf
 * again, brings the page number into range and fills the rows. The row buttons pass only their
 * place on the visible page; At combines it with the page number to find the replay in the list
 * last read.
 */
using System.Globalization;
using SkitterPanic.Engine.Replays;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The replay screen's list: a page of the shelf's replays (date, character, map, waves reached, Scoins,
/// length), each with its watch and delete buttons, and the pages before and after it.
/// </summary>
internal sealed class ReplayList(IReplayShelf? shelf, IReadOnlyList<string> characterNames) : Behaviour
{
    public const int RowsPerPage = 6;

    public const string EmptyText = "No replays yet: every run you play is kept here.";

    private IReadOnlyList<ShelvedReplay> _replays = [];
    private int _page;

    public IView? view;
    public IView? menu;
    public TextLabel?[] rows = new TextLabel?[RowsPerPage];
    public Button?[] watchButtons = new Button?[RowsPerPage];
    public Button?[] deleteButtons = new Button?[RowsPerPage];
    public Button? newerButton;
    public Button? olderButton;
    public TextLabel? note;

    /// <summary>The menu's replays button: the list, from its newest page.</summary>
    public void Open()
    {
        menu?.Hide();
        view?.Show();
        _page = 0;
        Refresh();
    }

    /// <summary>Back to the menu.</summary>
    public void Close()
    {
        view?.Hide();
        menu?.Show();
    }

    public void Watch(int row)
    {
        if (At(row) is { } replay)
            shelf?.Watch(replay.Name);
    }

    /// <summary>
    /// On a failed delete the note must stay readable, so this returns before Refresh, which would
    /// overwrite it.
    /// </summary>
    public void Delete(int row)
    {
        if (At(row) is not { } replay || shelf is null)
            return;
        if (!shelf.Delete(replay.Name) && note is not null)
        {
            note.Text = $"{replay.Date} could not be deleted.";
            return;
        }
        Refresh();
    }

    /// <summary>The page of older (+1) or newer (-1) replays.</summary>
    public void Page(int step)
    {
        // May step outside the existing pages for a moment; Refresh clamps it before any row is
        // looked up.
        _page += step;
        Refresh();
    }

    /// <summary>One row's text: "2027-01-01 14:50  Zibby  map 1  wave 3  12 Scoins  0:45", marked saved or unfinished.</summary>
    public static string RowText(ShelvedReplay replay, IReadOnlyList<string> characterNames)
    {
        // Cuts by position, skipping the characters at 10 and 13: "2027-01-01T14:50:09" gives
        // "2027-01-01 14:50". A shorter date is shown whole, since slicing it would throw.
        var date = replay.Date.Length >= 16 ? $"{replay.Date[..10]} {replay.Date[11..13]}:{replay.Date[14..16]}" : replay.Date;
        var character = replay.Character >= 0 && replay.Character < characterNames.Count ? characterNames[replay.Character] : "-";
        // Rounded before the split so that seconds carry into minutes: 59.6 becomes 1:00, not
        // 0:60. Minutes are the total, so an hour reads 60:00.
        var length = TimeSpan.FromSeconds(Math.Round(replay.Seconds));
        var mark = replay.Saved ? "  saved" : replay.Finished ? "" : "  unfinished";
        return string.Create(CultureInfo.InvariantCulture,
            $"{date}  {character}  map {replay.Map}  wave {replay.Waves}  {replay.Scoins} Scoins  {(int)length.TotalMinutes}:{length.Seconds:D2}{mark}");
    }

    private ShelvedReplay? At(int row)
    {
        // Row 2 of page 1 is index 8. The row is checked as well as the index, because row 6 of
        // page 0 would otherwise reach into the next page.
        var index = (_page * RowsPerPage) + row;
        return row is >= 0 and < RowsPerPage && index < _replays.Count ? _replays[index] : null;
    }

    private void Refresh()
    {
        _replays = shelf?.List() ?? [];
        // Rounds up: 12 replays make 2 pages and 13 make 3. An empty list still counts as one
        // page, as Math.Clamp throws when its upper bound is below its lower.
        var pages = Math.Max(1, (_replays.Count + RowsPerPage - 1) / RowsPerPage);
        // Deleting the only replay on the last page lands here one page too far and steps back.
        _page = Math.Clamp(_page, 0, pages - 1);
        for (var row = 0; row < RowsPerPage; row++)
        {
            var replay = At(row);
            if (rows[row] is { } label)
                label.Text = replay is null ? "" : RowText(replay, characterNames);
            watchButtons[row]?.gameObject.SetActive(replay is not null);
            deleteButtons[row]?.gameObject.SetActive(replay is not null);
        }
        newerButton?.gameObject.SetActive(_page > 0);
        olderButton?.gameObject.SetActive(_page < pages - 1);
        if (note is not null)
            note.Text = _replays.Count == 0 ? EmptyText : "";
    }
}
