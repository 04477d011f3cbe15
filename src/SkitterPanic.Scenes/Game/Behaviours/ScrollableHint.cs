using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Shows how to scroll only while a list holds more rows than it shows.</summary>
internal sealed class ScrollableHint(GameObject hint, IReadOnlyList<ListView> lists) : Behaviour
{
    protected override void Update()
    {
        var scrolls = false;
        foreach (var list in lists)
            scrolls |= list.ContentSize > list.ViewportSize;
        if (hint.ActiveSelf != scrolls)
            hint.SetActive(scrolls);
    }
}
