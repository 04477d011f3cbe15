using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Puts the focus in the window's field whenever the window shows, so typing goes there at once,
/// and gives it back after a press that took it (a refused OK), unless Tab rings another control.
/// </summary>
internal sealed class FocusOnShow(ViewSystem views, TextInputField input) : Behaviour
{
    protected override void OnEnable() => views.Focus(input);

    protected override void Update()
    {
        if (views.Focused is null && (views.Selected is null || ReferenceEquals(views.Selected, input)))
            views.Focus(input);
    }
}
