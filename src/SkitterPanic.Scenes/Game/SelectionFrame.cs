using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Puts a frame around the character button tapped last; bound to each button beside the character's choice.</summary>
internal sealed class SelectionFrame(GameObject frame) : Behaviour
{
    private readonly Dictionary<int, UIRectangle> _places = [];

    public void Place(int index, UIRectangle around) => _places[index] = around;

    public void Select(int index)
    {
        if (!_places.TryGetValue(index, out var around) || frame.GetComponent<UIRect>() is not { } rect)
            return;
        rect.Rect = around;
        frame.SetActive(true);
    }
}
