using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Names the selected map on the menu: the map whose theme variant is active, as selecting a map
/// activates its variant. The text changes only when the variant does.
/// </summary>
internal sealed class SelectedMapLabel(ViewSystem views, IReadOnlyList<MapLook> maps) : Behaviour
{
    private const string Prefix = "Map: ";

    private string? _shown;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var active = views.ActiveThemeVariant(GameMaps.ThemeName);
        if (active is null || ReferenceEquals(active, _shown) || gameObject.GetComponent<TextLabel>() is not { } label)
            return;
        _shown = active;
        foreach (var map in maps)
        {
            if (map.Variant == active)
                label.Text = Prefix + map.Map;
        }
    }
}
