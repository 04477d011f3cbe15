using System.Globalization;
using System.Text;

namespace SkitterPanic.Platform;

/// <summary>Something of the view system; shown and hidden through its object.</summary>
public interface IUIElement
{
    GameObject gameObject { get; }
}

/// <summary>A named panel, shown and hidden with a short animation.</summary>
public interface IView : IUIElement
{
    bool IsShown { get; }

    void Show();

    void Hide();
}

public interface IButton : IUIElement
{
    bool Interactable { get; set; }
}

public interface ITextLabel : IUIElement
{
    string Text { get; set; }

    /// <summary>Shows <paramref name="value"/> through <paramref name="format"/> (its argument 0); a label may make the text only when it is read.</summary>
    void SetNumber(CompositeFormat format, int value) => Text = string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>Shows <paramref name="value"/> through <paramref name="format"/> (its argument 0); a label may make the text only when it is read.</summary>
    void SetNumber(CompositeFormat format, float value) => Text = string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>The text written into <paramref name="destination"/>, without making a string where the label can; false when it does not fit.</summary>
    bool TryWriteText(Span<char> destination, out int written)
    {
        var text = Text;
        written = text.Length;
        return text.TryCopyTo(destination);
    }
}

public interface IToggle : IUIElement
{
    bool IsOn { get; set; }
}

public interface ITextInput : IUIElement
{
    string Text { get; set; }
}

/// <summary>A text shown with inline effect tags: "{size}" plays the size effect on the text after it.</summary>
public interface ITextAnimator : IUIElement
{
    string Text { get; }

    void ShowText(string textWithTags);
}

/// <summary>A picture on screen.</summary>
public interface ISpriteDisplay : IUIElement
{
    Sprite? Sprite { get; set; }
}

/// <summary>The cell class of list views.</summary>
public abstract class CellView : Behaviour
{
}

/// <summary>Feeds a list view its cells.</summary>
public interface IListViewDelegate
{
    int GetNumberOfCells(IListView listView);

    float GetCellViewSize(IListView listView, int dataIndex);

    CellView GetCellView(IListView listView, int dataIndex, int cellIndex);
}

/// <summary>A virtualised scrolling list: only the cells on view exist.</summary>
public interface IListView : IUIElement
{
    IListViewDelegate? Delegate { get; set; }

    /// <summary>Asks the delegate again; the scroll position goes to the factor 0 (start) to 1 (end).</summary>
    void ReloadData(float scrollPositionFactor = 0f);

    /// <summary>A recycled cell of the template, or a new one.</summary>
    T GetCellView<T>(T template) where T : CellView;
}

/// <summary>The view system's scene-wide operations.</summary>
public interface IViews
{
    /// <summary>The popup of that name, or null.</summary>
    IView? GetPopup(string name);

    void ActivateThemeVariant(string themeName, string variantName);

    string? ActiveThemeVariant(string themeName);
}
