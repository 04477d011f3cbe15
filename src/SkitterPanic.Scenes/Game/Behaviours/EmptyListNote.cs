using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Shows its note in place of a list while the list has no rows: before its first answer, after an empty one, or offline.</summary>
internal sealed class EmptyListNote(ListView list, TextLabel note) : Behaviour
{
    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh() => note.enabled = list.NumberOfCells == 0;
}
