using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Shows "Player: NAME" for the name the profile text holds; while it holds none, "Playing offline" if the back-end
/// could not be started, else nothing. The text changes only when one of them does.
/// </summary>
internal sealed class ProfileLine(TextLabel profile, TextLabel line, Func<bool> backendUnavailable) : Behaviour
{
    private const string Prefix = "Player: ";
    private const string OfflineText = "Playing offline";

    private string? _shown;
    private bool _offlineShown;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var name = profile.Text;
        var offline = name.Length == 0 && backendUnavailable();
        if (ReferenceEquals(name, _shown) && offline == _offlineShown)
            return;
        _shown = name;
        _offlineShown = offline;
        line.Text = offline ? OfflineText : name.Length == 0 ? "" : Prefix + name;
    }
}
