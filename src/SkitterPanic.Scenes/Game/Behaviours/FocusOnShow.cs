using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Puts the focus in the window's field whenever the window shows, so typing goes there at once.</summary>
internal sealed class FocusOnShow(ViewSystem views, TextInputField input) : Behaviour
{
    protected override void OnEnable() => views.Focus(input);
}
