using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Shows a card's locked note while its button cannot be pressed.</summary>
internal sealed class LockedCard(IButton button, GameObject[] note) : Behaviour
{
    protected override void Update()
    {
        var locked = !button.Interactable;
        foreach (var line in note)
        {
            if (line.ActiveSelf != locked)
                line.SetActive(locked);
        }
    }
}
