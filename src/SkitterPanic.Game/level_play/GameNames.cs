namespace _Project.Scripts;

/// <summary>The wave engine's world variables, by exact name.</summary>
public static class WorldVariables
{
    /// <summary>Integer: Scoins of the current run, the currency of the upgrade screen.</summary>
    public const string SCOINS = "Scoins";

    /// <summary>Integer: the run's Scoins plus the clear records of the maps before it.</summary>
    public const string TOTAL_SCOINS = "Total Scoins";

    /// <summary>Integer: clear record of Desert Dunes.</summary>
    public const string DESERT_DUNES_RECORD = "1_Desert Dunes";

    /// <summary>Integer: clear record of Dark Marsh.</summary>
    public const string DARK_MARSH_RECORD = "2_Dark Marsh";

    /// <summary>Integer: clear record of Poisoned Valley.</summary>
    public const string POISONED_VALLEY_RECORD = "3_Poisoned Valley";

    /// <summary>Integer: the sum of the three clear records, as last computed.</summary>
    public const string CLEAR_SCOINS = "0_Clear Scoins";

    /// <summary>Float: the character's speed in world units per second.</summary>
    public const string SPEED = "Speed";

    /// <summary>Float: the character's scale factor.</summary>
    public const string SIZE = "Size";

    /// <summary>Integer: the character's remaining lives.</summary>
    public const string LIVES = "Lives";

    /// <summary>Float: the enemies' speed on each axis.</summary>
    public const string BALL_SPEED = "Ball Speed";

    /// <summary>Integer: price of the next speed upgrade.</summary>
    public const string SPEED_COST = "Speed Cost";

    /// <summary>Integer: price of the next size upgrade.</summary>
    public const string SIZE_COST = "Size Cost";

    /// <summary>Integer: price of the next life potion.</summary>
    public const string LIFE_COST = "Life Cost";
}

/// <summary>Keys of the plain preference store.</summary>
public static class PlainPrefKeys
{
    /// <summary>Integer: the chosen character index, 0 to 5.</summary>
    public const string INDEX = "index";

    /// <summary>Integer: 1 once the tutorial has been completed.</summary>
    public const string TUTORIAL = "TUTORIAL";

    /// <summary>Integer: 0 while the touch stick is shown, 1 while it is hidden.</summary>
    public const string CONTROLER_ENABLED = "Controler Enabled";

    /// <summary>String: the email of the last successful email login or registration.</summary>
    public const string EMAIL = "EMAIL";

    /// <summary>String: a password an earlier version left in the plain store; moved to the credential store.</summary>
    public const string PASSWORD = "PASSWORD";
}

/// <summary>Keys of the obscured preference store; every write is followed by a save.</summary>
public static class ObscuredPrefKeys
{
    /// <summary>Integer: the selected map, 1 to 4, also the wave engine's level number.</summary>
    public const string STAGESELECTED = "STAGESELECTED";

    /// <summary>Integer: how many maps are open, counted from Desert Dunes.</summary>
    public const string MAP_UNLOCKED = "MAP_UNLOCKED";

    public const string PIRATE_ZIBBY_UNLOCKED = "PIRATE_ZIBBY_UNLOCKED";

    public const string NINJA_ZORBY_UNLOCKED = "NINJA_ZORBY_UNLOCKED";

    public const string SAMURAI_ZUPPY_UNLOCKED = "SAMURAI_ZUPPY_UNLOCKED";
}

/// <summary>Keys of the secure credential store.</summary>
public static class CredentialKeys
{
    /// <summary>The password that goes with the saved email.</summary>
    public const string PASSWORD = "PASSWORD";
}

/// <summary>The message dispatcher's messages, always sent with a delay of 0.</summary>
public static class Messages
{
    public const string SKILL_BUTTON = "skill button";

    public const string DISABLE_SKILL_BUTTON = "disable skill button";

    public const string SAMURAI_SPIRIT = "samurai spirit";

    public const string DEACTIVATE_SPIRIT = "deactivate spirit";
}

/// <summary>Categories and items of the object pool.</summary>
public static class PoolNames
{
    public const string ENEMIES = "Enemies";

    public const string PLAYER = "Player";

    public const string SKILLS = "Skills";

    public const string ADVERTISEMENT = "Advertisement";

    /// <summary>Item: the coin effect, spawned outside the pool.</summary>
    public const string PLUS_COINS = "plus coins";
}

/// <summary>The audio manager's sound groups, playlist and bus.</summary>
public static class AudioNames
{
    public const string GAME_OVER = "Game over";

    public const string LEVEL_UP = "Level up";

    public const string LVL_DONE_SFX = "Lvl done SFX";

    public const string UPGRADE = "Upgrade";

    public const string HEAL = "Heal";

    public const string ERROR = "Error";

    public const string BALL_2_BALL = "Ball2Ball";

    /// <summary>Playlist started at every restart of a run.</summary>
    public const string GAME_MUSIC = "Game music";

    /// <summary>Bus of the sound effects, muted by the settings.</summary>
    public const string BALL_SFX = "Ball SFX";
}

/// <summary>Contact tags of arena objects, compared exactly and case-sensitively.</summary>
public static class Tags
{
    /// <summary>The player's character.</summary>
    public const string PLAYER = "player";

    /// <summary>The basic enemies.</summary>
    public const string BALL = "ball";

    /// <summary>The small enemies.</summary>
    public const string BABY = "baby";

    public const string THIEF = "thief";

    /// <summary>Charms the basic enemies that touch it.</summary>
    public const string SEXY = "sexy";

    public const string BOSS = "boss";

    /// <summary>Speeds up the special enemies that touch it.</summary>
    public const string BOSS_UP = "boss up";

    /// <summary>The left and right walls of the arena.</summary>
    public const string LR_BORDER = "LR_border";

    /// <summary>The top and bottom walls of the arena.</summary>
    public const string TB_BORDER = "TB_border";

    public const string SHADOW_CLONE = "shadow clone";

    /// <summary>The hazards that stun the character.</summary>
    public const string POOP = "poop";
}

/// <summary>Custom events of the wave engine that the arena's enemies and the skills fire; the scene's receivers handle them.</summary>
public static class CustomEvents
{
    /// <summary>A basic enemy touched an object tagged "sexy".</summary>
    public const string CHARMED = "charmed";

    /// <summary>A basic or special enemy touched an object tagged "boss".</summary>
    public const string BOSSED_UP = "bossed up";

    /// <summary>The Winter Wave skill, fired at the controller's trigger point.</summary>
    public const string WINTER_WAVE = "Winter Wave";

    /// <summary>The Shadow Clones skill, fired at the skill controller's position.</summary>
    public const string SHADOW_CLONES = "Shadow Clones";
}

/// <summary>Names of waves the game reacts to, as the level set-up gives them.</summary>
public static class WaveNames
{
    /// <summary>The last play wave of a map; its end plays "Lvl done SFX".</summary>
    public const string LAST_STAGE = "last stage";

    /// <summary>The upgrade wave after the last play wave; its start is the map's clear.</summary>
    public const string LEVELDONE = "LEVELDONE";
}

/// <summary>Statistics of the back-end.</summary>
public static class StatisticNames
{
    /// <summary>The leaderboard statistic posted at every loss and every clear.</summary>
    public const string HIGH_SCOINS = "High Scoins";
}
