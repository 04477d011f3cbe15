using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Puts a frame around the character button tapped last; bound to each button beside the character's
/// choice. The frame shows what Play starts: while another form takes that button's place (an
/// evolution preview), the frame is gone and Play waits for a character in sight to be tapped.
/// </summary>
internal sealed class SelectionFrame(GameObject frame, IReadOnlyList<IButton> buttons, IButton play) : Behaviour
{
    private readonly Dictionary<int, UIRectangle> _places = [];
    private int? _selected;

    public void Place(int index, UIRectangle around) => _places[index] = around;

    public void Select(int index)
    {
        if (!_places.TryGetValue(index, out var around) || frame.GetComponent<UIRect>() is not { } rect)
            return;
        rect.Rect = around;
        _selected = index;
        frame.SetActive(true);
    }

    protected override void Update()
    {
        if (_selected is not { } index || index >= buttons.Count)
            return;
        var inSight = buttons[index].gameObject.ActiveSelf;
        if (frame.ActiveSelf != inSight)
            frame.SetActive(inSight);
        if (play.Interactable != inSight)
            play.Interactable = inSight;
    }
}
