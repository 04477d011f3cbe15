using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Shows "Player: NAME" for the name the profile text holds, nothing while it holds none; the text changes only when the name does.</summary>
internal sealed class ProfileLine(TextLabel profile, TextLabel line) : Behaviour
{
    private const string Prefix = "Player: ";

    private string? _shown;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var name = profile.Text;
        if (ReferenceEquals(name, _shown))
            return;
        _shown = name;
        line.Text = name.Length == 0 ? "" : Prefix + name;
    }
}
