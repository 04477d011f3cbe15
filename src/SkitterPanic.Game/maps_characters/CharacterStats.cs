using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>The skill a promoted character owns; the others have none.</summary>
public enum CharacterSkill
{
    None,
    WinterWave,
    ShadowClones,
    SamuraiSpirit,
}

/// <summary>The data asset of one character; the game keeps six, ordered by character index.</summary>
public sealed class CharacterStats
{
    /// <summary>The name in the character profile.</summary>
    public string characterName = "Name";

    /// <summary>Becomes "Speed" when the character is set.</summary>
    public float characterSpeed = 5f;

    /// <summary>Becomes "Size" when the character is set.</summary>
    public float characterScale = 1f;

    /// <summary>Becomes "Lives" when the character is set.</summary>
    public int characterLives = 3;

    /// <summary>The profile picture.</summary>
    public Sprite? chracterSprite;

    /// <summary>The character's animation in the arena.</summary>
    public AnimationClip? myAnimClip;

    /// <summary>The skill the character owns, from the characters' content.</summary>
    public CharacterSkill characterSkill;
}
