using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Views;

/// <summary>
/// A virtualised vertical list: it asks its delegate for the count, sizes and cells, and keeps
/// only the cells inside its viewport; cells leaving it are recycled.
/// </summary>
public sealed class ListView : Behaviour, IListView
{
    private readonly List<CellView> _recycled = [];
    private readonly List<(CellView Cell, int DataIndex, float Top, float Size)> _visible = [];

    public IListViewDelegate? Delegate { get; set; }

    /// <summary>Height of the viewport in design units.</summary>
    public float ViewportSize { get; set; } = 300f;

    /// <summary>Scroll offset in design units from the start.</summary>
    public float ScrollPosition { get; private set; }

    public float ContentSize { get; private set; }

    /// <summary>Makes a new cell from a template; set up by the scene.</summary>
    public Func<CellView, CellView>? CellFactory { get; set; }

    public IReadOnlyList<(CellView Cell, int DataIndex, float Top, float Size)> VisibleCells => _visible;

    public int NumberOfCells { get; private set; }

    public void ReloadData(float scrollPositionFactor = 0f)
    {
        NumberOfCells = Delegate?.GetNumberOfCells(this) ?? 0;
        ContentSize = 0f;
        for (var i = 0; i < NumberOfCells; i++)
            ContentSize += Delegate!.GetCellViewSize(this, i);
        ScrollPosition = Math.Clamp(scrollPositionFactor, 0f, 1f) * MathF.Max(0f, ContentSize - ViewportSize);
        Layout();
    }

    public void ScrollBy(float delta)
    {
        ScrollPosition = Math.Clamp(ScrollPosition + delta, 0f, MathF.Max(0f, ContentSize - ViewportSize));
        Layout();
    }

    public T GetCellView<T>(T template) where T : CellView
    {
        for (var i = 0; i < _recycled.Count; i++)
        {
            if (_recycled[i] is T match && match.GetType() == template.GetType())
            {
                _recycled.RemoveAt(i);
                match.gameObject.SetActive(true);
                return match;
            }
        }
        var factory = CellFactory ?? throw new InvalidOperationException($"List view {gameObject.Name} has no cell factory.");
        return (T)factory(template);
    }

    private void Layout()
    {
        foreach (var (cell, _, _, _) in _visible)
        {
            cell.gameObject.SetActive(false);
            _recycled.Add(cell);
        }
        _visible.Clear();
        if (Delegate is null)
            return;
        var top = 0f;
        for (var i = 0; i < NumberOfCells; i++)
        {
            var size = Delegate.GetCellViewSize(this, i);
            if (top + size > ScrollPosition && top < ScrollPosition + ViewportSize)
                _visible.Add((Delegate.GetCellView(this, i, _visible.Count), i, top - ScrollPosition, size));
            top += size;
        }
    }
}
