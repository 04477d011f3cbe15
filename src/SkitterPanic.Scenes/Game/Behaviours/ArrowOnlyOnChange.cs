using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Hides a stat's "&gt; new value" while the new value is the one already shown (a buff taken raises
/// the current value itself), so the column never reads "5.75 &gt; 5.75". The texts are compared
/// only when either changes, since stripping the new value's tags makes a string.
/// </summary>
internal sealed class ArrowOnlyOnChange(TextLabel current, GameObject arrow, TextAnimator newValue) : Behaviour
{
    private string? _comparedNew;
    private string? _comparedCurrent;
    private bool _same;

    protected override void LateUpdate()
    {
        if (!arrow.ActiveSelf)
            return;
        var next = newValue.Text;
        var now = current.Text;
        if (!ReferenceEquals(next, _comparedNew) || !ReferenceEquals(now, _comparedCurrent))
        {
            (_comparedNew, _comparedCurrent) = (next, now);
            _same = string.Equals(newValue.PlainText.Trim(), now.Trim(), StringComparison.Ordinal);
        }
        if (_same)
            arrow.SetActive(false);
    }
}
