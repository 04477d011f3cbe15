using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Shows the game's lower-case state label ("select", "locked") as its button's label with a capital,
/// like every other button; the label itself keeps the game's words and is not drawn.
/// </summary>
internal sealed class CapitalisedLabel(TextLabel state) : Behaviour
{
    private string? _shown;

    protected override void Start() => state.enabled = false;

    protected override void Update()
    {
        if (ReferenceEquals(state.Text, _shown) || gameObject.GetComponent<Button>() is not { } button)
            return;
        _shown = state.Text;
        button.Label = _shown.Length == 0 ? "" : char.ToUpperInvariant(_shown[0]) + _shown[1..];
    }
}
