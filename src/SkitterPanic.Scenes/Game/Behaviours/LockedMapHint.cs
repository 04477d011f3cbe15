using _Project.Scripts.Managers;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Under the select button of a locked map: which clear opens it ("Clear Desert Dunes to open").</summary>
internal sealed class LockedMapHint(LevelManager levels, IButton select, TextLabel hint, IReadOnlyList<string> mapNames) : Behaviour
{
    private int _shownFor = -1;

    protected override void Update()
    {
        var locked = !select.Interactable;
        if (hint.gameObject.ActiveSelf != locked)
            hint.gameObject.SetActive(locked);
        var map = (int)levels.mapState;
        if (!locked || map == _shownFor || map < 1 || map >= mapNames.Count)
            return;
        _shownFor = map;
        hint.Text = $"Clear {mapNames[map - 1]} to open";
    }
}
