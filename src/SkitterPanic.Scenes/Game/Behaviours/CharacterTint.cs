using SkitterPanic.Engine.Rendering;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Colours the character's shape after the animation clip it plays, so each character looks its own
/// until the art comes. It looks again only when the clip changes.
/// </summary>
internal sealed class CharacterTint(SpriteAnimator animator, IReadOnlyList<CharacterEntry> characters) : Behaviour
{
    private AnimationClip? _tinted;

    protected override void LateUpdate()
    {
        var clip = animator.Current;
        if (ReferenceEquals(clip, _tinted) || gameObject.GetComponent<ShapeRenderer>() is not { } shape)
            return;
        _tinted = clip;
        foreach (var character in characters)
        {
            if (clip is not null && character.Clip == clip.Name)
                shape.Color = character.Color;
        }
    }
}
