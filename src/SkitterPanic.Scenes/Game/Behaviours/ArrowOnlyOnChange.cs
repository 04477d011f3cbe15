using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Hides a stat's "&gt; new value" while the new value is the one already shown (a buff taken raises
/// the current value itself), so the column never reads "5.75 &gt; 5.75".
/// </summary>
internal sealed class ArrowOnlyOnChange(TextLabel current, GameObject arrow, TextAnimator newValue) : Behaviour
{
    protected override void LateUpdate()
    {
        if (arrow.ActiveSelf && string.Equals(newValue.PlainText.Trim(), current.Text.Trim(), StringComparison.Ordinal))
            arrow.SetActive(false);
    }
}
