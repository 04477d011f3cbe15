/*
 * Fills a scene with widgets for a picture, in two steps: Build creates the objects and loads the
 * list, then Start sets off the text and the particles, which it finds by the names Build gave
 * them. The list gets its rows from Rows, which is both its delegate, giving count, height and
 * text, and the source of its cell factory.
 */
using System.Numerics;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Host.Tests.Fixtures;

/// <summary>A cell of the gallery's list: a row with a label.</summary>
public sealed class RowCell : CellView
{
    /// <summary>
    /// Empty until Rows.Make assigns it, which happens before the cell is returned.
    /// </summary>
    public TextLabel label = null!;
}

/// <summary>Feeds the gallery's list three rows.</summary>
internal sealed class Rows(GameObject list, Scene scene) : IListViewDelegate
{
    /// <summary>
    /// Three rows of 60 take 180 units, so they fit the list's height of 200 without scrolling.
    /// </summary>
    public const float RowHeight = 60f;
    public const int Count = 3;

    /// <summary>
    /// Only passed to the list when asking for a cell. It is in no scene and has no label, so its
    /// text must not be set.
    /// </summary>
    private static readonly RowCell Template = new();

    public int GetNumberOfCells(IListView listView) => Count;

    public float GetCellViewSize(IListView listView, int dataIndex) => RowHeight;

    public CellView GetCellView(IListView listView, int dataIndex, int cellIndex)
    {
        var cell = listView.GetCellView(Template);
        // Set on each call, so the text is right even if the cell showed another row before.
        // Indexes start at 0, so index 0 reads "Row 1".
        cell.label.Text = $"Row {dataIndex + 1}";
        return cell;
    }

    /// <summary>
    /// Builds a row under the list's object with a label as its child. The template's content is
    /// not used, since there is just one kind of cell.
    /// </summary>
    public CellView Make(CellView template)
    {
        var row = scene.CreateObject("Row", parent: list);
        row.AddComponent(new UIRect { Rect = new UIRectangle(0f, 0f, 0f, RowHeight), Background = Gallery.RowColor, Border = Rgba.White });
        var cell = row.AddComponent(new RowCell());
        var text = scene.CreateObject("RowLabel", parent: row);
        // The label takes the list's full width itself, because the row's own rectangle is given a
        // width of 0.
        text.AddComponent(new UIRect { Rect = new UIRectangle(0f, 0f, Gallery.ListRect.Width, RowHeight) });
        cell.label = text.AddComponent(new TextLabel { FontSize = 24f });
        return cell;
    }
}

/// <summary>The other widgets, for the window smoke test's picture: a list, an animated text, a sprite, a dimmed button, a masked input, a particle effect.</summary>
internal static class Gallery
{
    public static readonly UIRectangle ListRect = new(960f, 40f, 280f, 200f);

    public static readonly Rgba RowColor = new(120, 60, 160);

    public static void Build(Scene scene, ViewSystem views)
    {
        var list = Control(scene, views, "Scores", ListRect, new Rgba(40, 40, 48));
        var listView = list.AddComponent(new ListView { ViewportSize = ListRect.Height });
        var rows = new Rows(list, scene);
        // The factory and the delegate are set before ReloadData, so both are in place when the
        // list fills itself.
        listView.CellFactory = rows.Make;
        listView.Delegate = rows;
        listView.ReloadData();

        var wave = Control(scene, views, "WaveText", new UIRectangle(40f, 40f, 360f, 60f), Rgba.Transparent);
        wave.AddComponent(new TextAnimator { FontSize = 40f, Color = new Rgba(250, 210, 60) });

        var sprite = Control(scene, views, "Portrait", new UIRectangle(40f, 120f, 160f, 100f), Rgba.Transparent);
        sprite.AddComponent(new SpriteDisplay { Sprite = new Sprite("character_3") });

        var locked = Control(scene, views, "LockedButton", new UIRectangle(960f, 300f, 200f, 70f), new Rgba(40, 90, 220));
        // Not interactable, so that the picture includes the dimmed look of a button.
        locked.AddComponent(new Button { Label = "Locked", Interactable = false });

        var password = Control(scene, views, "Password", new UIRectangle(440f, 540f, 400f, 60f), new Rgba(50, 50, 60));
        password.AddComponent(new TextInputField { Text = "secret", Masked = true });

        // Placed in world units and not through Control, so it has no rectangle and is not
        // registered with the views.
        var effect = scene.CreateObject("Sparkle");
        effect.Position = new Vector3(5f, 0f, 0f);
        effect.AddComponent(new ParticleEffect { Color = new Rgba(250, 210, 60) });
    }

    /// <summary>What needs the scene's clock: the size effect's text and the effect's play.</summary>
    public static void Start(Scene scene)
    {
        // Build must have run on this scene, or the lookup gives null and this throws.
        scene.Find("WaveText")!.GetComponent<TextAnimator>()!.ShowText("{size}Wave 1");
        scene.Find("Sparkle")!.GetComponent<ParticleEffect>()!.Play();
    }

    /// <summary>
    /// Creates a control's object and registers its rectangle with the view system in one step, so
    /// no control can be added without being registered.
    /// </summary>
    private static GameObject Control(Scene scene, ViewSystem views, string name, UIRectangle rect, Rgba background)
    {
        var gameObject = scene.CreateObject(name);
        views.Register(gameObject.AddComponent(new UIRect { Rect = rect, Background = background }));
        return gameObject;
    }
}
