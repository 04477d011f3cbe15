using _Project.Scripts;

namespace SkitterPanic.Scenes.Game;

/// <summary>The pool items of the game scene by name, each with its category; the levels' spawners name them.</summary>
public static class ArenaItems
{
    public const string Player = "Player";
    public const string Ball = "ball";
    public const string SpecialBall = "special ball";
    public const string Baby = "baby";
    public const string Coin = "coin";
    public const string PlusCoins = PoolNames.PLUS_COINS;
    public const string Advertisement = "Advertisement";
    public const string Thief = "thief";
    public const string Hazard = "poop";
    public const string WinterWave = "winter wave";
    public const string ShadowClone = "shadow clone";
    public const string KnockOut = "knock out";

    /// <summary>
    /// Coins, hazards and the effects sit in "Skills" beside the skills' objects: the end of every
    /// wave despawns that category, so nothing is left lying in the arena behind the upgrade view.
    /// The thief is an enemy, despawned with the others.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Categories = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Player] = PoolNames.PLAYER,
        [Ball] = PoolNames.ENEMIES,
        [SpecialBall] = PoolNames.ENEMIES,
        [Baby] = PoolNames.ENEMIES,
        [Coin] = PoolNames.SKILLS,
        [PlusCoins] = PoolNames.SKILLS,
        [Advertisement] = PoolNames.ADVERTISEMENT,
        [Thief] = PoolNames.ENEMIES,
        [Hazard] = PoolNames.SKILLS,
        [WinterWave] = PoolNames.SKILLS,
        [ShadowClone] = PoolNames.SKILLS,
        [KnockOut] = PoolNames.SKILLS,
    };
}
