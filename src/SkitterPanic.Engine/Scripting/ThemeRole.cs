using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Scripting;

/// <summary>
/// Gives its object the colour of a role of a theme's active variant: the background of its
/// view-system rectangle, or the colour of its arena shape. It looks again only when the active
/// variant changes, which a frame checks by reference, without allocating.
/// </summary>
public sealed class ThemeRole(ViewSystem views, string themeName, string role) : Behaviour
{
    private string? _applied;
    private bool _appliedOnce;

    public string ThemeName => themeName;

    public string Role => role;

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        var active = views.ActiveThemeVariant(themeName);
        if (_appliedOnce && ReferenceEquals(active, _applied))
            return;
        _applied = active;
        _appliedOnce = true;
        if (views.ThemeColor(themeName, role) is not { } color)
            return;
        if (gameObject.GetComponent<UIRect>() is { } rect)
            rect.Background = color;
        if (gameObject.GetComponent<ShapeRenderer>() is { } shape)
            shape.Color = color;
    }
}
