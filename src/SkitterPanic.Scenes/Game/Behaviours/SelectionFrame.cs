using _Project.Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Puts a frame around the character button tapped last; bound to each button beside the character's
/// choice. The frame shows what Play starts: while another form takes that button's place (an
/// evolution preview), the frame is gone and Play waits for a character in sight to be tapped.
/// Each time the view shows, the character played last is chosen again; the arrow keys move the
/// choice between the cards in sight, and a card chosen with Enter hands the ring to Play.
/// </summary>
internal sealed class SelectionFrame(GameObject frame, IReadOnlyList<IButton> buttons, IButton play, ViewSystem views, int slots) : Behaviour
{
    private readonly Dictionary<int, UIRectangle> _places = [];
    private int? _selected;
    private bool _chooseLast;

    public void Place(int index, UIRectangle around) => _places[index] = around;

    public void Select(int index)
    {
        if (!_places.TryGetValue(index, out var around) || frame.GetComponent<UIRect>() is not { } rect)
            return;
        rect.Rect = around;
        _selected = index;
        frame.SetActive(true);
        if (index < buttons.Count && views.Selected is { } ringed && ReferenceEquals(ringed.gameObject, buttons[index].gameObject) && play is Button playButton)
            views.Select(playButton);
    }

    protected override void Awake()
    {
        views.Listen(this, "leftArrow", () => Step(-1));
        views.Listen(this, "rightArrow", () => Step(1));
    }

    protected override void OnEnable() => _chooseLast = true;

    protected override void Update()
    {
        if (_chooseLast)
        {
            _chooseLast = false;
            ChooseLast();
        }
        if (_selected is not { } index || index >= buttons.Count)
            return;
        var inSight = buttons[index].gameObject.ActiveSelf;
        if (frame.ActiveSelf != inSight)
            frame.SetActive(inSight);
        if (play.Interactable != inSight)
            play.Interactable = inSight;
    }

    /// <summary>The character played last, as a tap on its card would choose it, if its card is in sight and open.</summary>
    private void ChooseLast()
    {
        var prefs = Services.PlainPrefs;
        if (!prefs.HasKey(PlainPrefKeys.INDEX))
            return;
        var index = prefs.GetInt(PlainPrefKeys.INDEX);
        if (index >= 0 && index < buttons.Count && IsOpen(buttons[index]))
            views.Tap(buttons[index].gameObject);
    }

    /// <summary>Chooses the next card in sight to the right (or left), round the end.</summary>
    private void Step(int direction)
    {
        var from = _selected is { } index ? index % slots : (direction > 0 ? -1 : slots);
        for (var step = 1; step <= slots; step++)
        {
            var slot = ((from + (direction * step)) % slots + slots) % slots;
            for (var card = slot; card < buttons.Count; card += slots)
            {
                if (IsOpen(buttons[card]))
                {
                    views.Tap(buttons[card].gameObject);
                    return;
                }
            }
        }
    }

    private static bool IsOpen(IButton button) => button.gameObject.ActiveSelf && button.Interactable;
}
