using _Project.Scripts;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>Takes the skill buttons away each time its object is shown, through the skill controller's message.</summary>
internal sealed class SkillButtonsOff(CharacterSkills skills) : Behaviour
{
    protected override void OnEnable() => skills.MessageDispatcherEventCallerMethod(Messages.DISABLE_SKILL_BUTTON);
}
