using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Shows how to scroll only while a list holds more rows than it shows.</summary>
internal sealed class ScrollableHint(GameObject hint, IReadOnlyList<ListView> lists) : Behaviour
{
    protected override void Update()
    {
        var scrolls = false;
        // By index: an enumerator of the list behind the interface would be a new object each frame.
        for (var i = 0; i < lists.Count; i++)
            scrolls |= lists[i].ContentSize > lists[i].ViewportSize;
        if (hint.ActiveSelf != scrolls)
            hint.SetActive(scrolls);
    }
}
