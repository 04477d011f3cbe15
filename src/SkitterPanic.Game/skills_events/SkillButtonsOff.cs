using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>Takes the skill buttons away each time its object is shown, through the skill controller's message.</summary>
public sealed class SkillButtonsOff(CharacterSkills skills) : Behaviour
{
    protected internal override void OnEnable() => skills.MessageDispatcherEventCallerMethod(Messages.DISABLE_SKILL_BUTTON);
}
