using System.Globalization;
using SkitterPanic.Platform;

namespace _Project.Scripts.Scroller_Scripts;

/// <summary>
/// What the three leaderboard lists share: the rows of the latest answer of "High Scoins" and the
/// list view's delegate over them. Each list sends its own request and names its own list view.
/// </summary>
public abstract class LeaderboardListController : Behaviour, IListViewDelegate
{
    /// <summary>The rows of the latest answer, in the back-end's order; made anew for every answer.</summary>
    private List<ScrollerData> _data = [];

    /// <summary>The number of rows in <see cref="_data"/>.</summary>
    private int leaderboardMaxResultCount;

    /// <summary>The list view this controller feeds, set up in the scene.</summary>
    protected abstract IListView? ListView { get; }

    /// <summary>The cell template, set up in the scene.</summary>
    protected abstract LeaderboardCellView? CellTemplate { get; }

    /// <summary>The height of every row of this list.</summary>
    protected abstract float CellSize { get; }

    public int GetNumberOfCells(IListView listView) => leaderboardMaxResultCount;

    public float GetCellViewSize(IListView listView, int dataIndex) => CellSize;

    public CellView GetCellView(IListView listView, int dataIndex, int cellIndex)
    {
        var template = CellTemplate
            ?? throw new InvalidOperationException($"{GetType().Name} on {gameObject.Name} has no cell template.");
        var cell = listView.GetCellView(template);
        cell.SetData(_data[dataIndex]);
        return cell;
    }

    /// <summary>
    /// Becomes the list view's delegate and shows what it holds: an answer can arrive in the frame in
    /// which the panel that holds this list is first shown, before this start.
    /// </summary>
    protected internal override void Start()
    {
        var listView = ListView;
        if (listView is null)
            return;
        listView.Delegate = this;
        listView.ReloadData(0f);
    }

    /// <summary>Replaces the rows with those of <paramref name="entries"/> and shows them from the start.</summary>
    protected void ShowEntries(IReadOnlyList<LeaderboardEntry> entries)
    {
        var rows = new List<ScrollerData>(entries.Count);
        foreach (var entry in entries)
        {
            rows.Add(new ScrollerData
            {
                playerName = entry.DisplayName,
                playerRank = (entry.Position + 1).ToString(CultureInfo.InvariantCulture),
                playerHighScoins = entry.StatValue.ToString(CultureInfo.InvariantCulture),
                runId = entry.RunId,
            });
        }
        _data = rows;
        leaderboardMaxResultCount = rows.Count;
        ListView?.ReloadData(0f);
    }

    /// <summary>A failed load: the list keeps what it showed.</summary>
    protected void OnError(BackendError error) => Services.Log.Log(error.GenerateErrorReport());
}
