using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Scripting;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>The arena of the game scene: floor and walls in the map's colours, and the pool's templates.</summary>
internal static class GameArena
{
    /// <summary>The whole canvas in world units (1280 × 720 design pixels at 80 per unit).</summary>
    private static readonly Vector2 BackdropSize = new(16f, 9f);

    private const int BackdropOrder = -20;
    private const int FloorOrder = -10;
    private const int CoinOrder = 2;
    private const int EnemyOrder = 3;
    private const int PlayerOrder = 4;

    private const float PlayerDiameter = 0.8f;
    private const float BallDiameter = 0.6f;
    private const float SpecialBallDiameter = 0.75f;

    /// <summary>The small enemy scales itself to 0.8 of this at each hand-out.</summary>
    private const float BabyDiameter = 0.7f;

    private const float CoinDiameter = 0.45f;
    private const float PlusCoinsScale = 0.6f;
    private const float PlusCoinsSeconds = 0.6f;

    private const int DamagePerHit = 1;

    /// <summary>The ambient dust of Desert Dunes swirls around the middle of the arena.</summary>
    private const float DesertDustScale = 6f;


    /// <summary>What hurts the character on contact: every enemy kind.</summary>
    private static readonly string[] HarmfulTags = [Tags.BALL, Tags.BABY];

    public static void Build(GameSceneContext context)
    {
        var kit = context.Kit;
        var scene = kit.Scene;
        Backdrop(context, "backdrop", BackdropSize, BackdropOrder, ThemeRoles.Backdrop, ArenaLooks.Backdrop);
        var inner = (ArenaBuilder.ArenaHalfSize + new Vector2(ArenaBuilder.WallMargin)) * 2f;
        Backdrop(context, "arena floor", inner, FloorOrder, ThemeRoles.Floor, ArenaLooks.Floor);
        ArenaBuilder.Walls(scene, Palette.Border);
        foreach (var name in ArenaBuilder.WallNames)
            context.Themed(scene.Find(name)!, ThemeRoles.Wall);

        var dust = scene.CreateObject("desert dunes particles");
        dust.LocalScale = new Vector3(DesertDustScale, DesertDustScale, 1f);
        context.Levels.desertDunesParticleSystem = dust.AddComponent(new ParticleEffect { Color = Palette.DesertDust });

        RegisterTemplates(context);
    }

    private static void Backdrop(GameSceneContext context, string name, Vector2 size, int order, string role, Look look)
    {
        var box = context.Kit.Scene.CreateObject(name);
        box.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Color = Rgba.Black, SortingOrder = order, Look = look });
        context.Themed(box, role);
    }

    private static void RegisterTemplates(GameSceneContext context)
    {
        var kit = context.Kit;
        var pool = kit.Pool;
        pool.RegisterItem(ArenaItems.Player, Category(ArenaItems.Player), scene => Player(scene, context));
        pool.RegisterItem(ArenaItems.Ball, Category(ArenaItems.Ball), scene => Enemy(scene, ArenaItems.Ball, Tags.BALL, BallDiameter, Palette.BasicEnemy, ArenaLooks.Ball, new Ball()));
        pool.RegisterItem(ArenaItems.SpecialBall, Category(ArenaItems.SpecialBall), scene => Enemy(scene, ArenaItems.SpecialBall, Tags.BALL, SpecialBallDiameter, Palette.SpecialEnemy, ArenaLooks.SpecialBall, new BallSpecialEnemy()));
        pool.RegisterItem(ArenaItems.Baby, Category(ArenaItems.Baby), scene => Enemy(scene, ArenaItems.Baby, Tags.BABY, BabyDiameter, Palette.SmallEnemy, ArenaLooks.Baby, new BabyZorb()));
        pool.RegisterItem(ArenaItems.Coin, Category(ArenaItems.Coin), Coin);
        pool.RegisterItem(ArenaItems.PlusCoins, Category(ArenaItems.PlusCoins), PlusCoins);
        // The upgrade wave's sign marks the wave for its rules; the upgrade view covers the arena meanwhile, so it has no look of its own.
        pool.RegisterItem(ArenaItems.Advertisement, Category(ArenaItems.Advertisement), scene => scene.CreateObject(ArenaItems.Advertisement));
    }

    private static string Category(string item) => ArenaItems.Categories[item];

    /// <summary>
    /// The character: a body so that its trigger meets the others, its lives are the world variable
    /// "Lives" (reaching 0 ends the run), and each hit has its look and sound (<see cref="HitFeedback"/>).
    /// </summary>
    private static GameObject Player(Scene scene, GameSceneContext context)
    {
        var player = ArenaBuilder.Ball(scene, ArenaItems.Player, Tags.PLAYER, Vector2.Zero, PlayerDiameter, Palette.Text, PlayerOrder);
        var animator = player.AddComponent(new SpriteAnimator());
        var spirit = player.AddComponent(new ParticleEffect { Color = Palette.Spirit, Kind = EffectKind.Aura });
        var stunned = player.AddComponent(new ParticleEffect { Color = Palette.Stun, Kind = EffectKind.StunStars });
        var killable = player.AddComponent(new Killable
        {
            Engine = context.Kit.Waves,
            HitPointsVariable = WorldVariables.LIVES,
            InvulnerableSecondsAfterHit = context.Content.Tuning.InvulnerableSecondsAfterHit,
        });
        foreach (var tag in HarmfulTags)
            killable.DamageByTag[tag] = DamagePerHit;
        var hitLook = player.AddComponent(new HitLook());
        player.AddComponent(new HitFeedback(killable, hitLook, context.Kit.App.Settings));
        player.AddComponent(new MyCharacterController
        {
            player = player,
            sprites = context.Characters,
            mySpriteAnimation = animator,
            samuraiSpiritParticleEffect = spirit,
            stunnedEffect = stunned,
        });
        player.AddComponent(new CharacterTint(animator, context.Content.Characters));
        return player;
    }

    private static GameObject Enemy(Scene scene, string name, string tag, float diameter, Rgba color, Look look, Behaviour motion)
    {
        var enemy = ArenaBuilder.Ball(scene, name, tag, Vector2.Zero, diameter, color, EnemyOrder, look);
        enemy.AddComponent(motion);
        return enemy;
    }

    /// <summary>A coin: touched by the character it adds its Scoin and goes back to the pool.</summary>
    private static GameObject Coin(Scene scene)
    {
        var coin = scene.CreateObject(ArenaItems.Coin, ArenaItems.Coin);
        coin.AddComponent(new CircleCollider2D { Radius = CoinDiameter / 2f });
        coin.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new Vector2(CoinDiameter), Color = Palette.Coin, SortingOrder = CoinOrder, Look = ArenaLooks.Coin });
        var animation = coin.AddComponent(new CoinAnimation());
        coin.AddComponent(new ContactCall(animation, "SpawnScoinsParticle", Tags.PLAYER, despawnAfter: true));
        return coin;
    }

    private static GameObject PlusCoins(Scene scene)
    {
        var effect = scene.CreateObject(ArenaItems.PlusCoins);
        effect.LocalScale = new Vector3(PlusCoinsScale, PlusCoinsScale, 1f);
        effect.AddComponent(new ParticleEffect { Color = Palette.Coin, Kind = EffectKind.RisingCoins });
        effect.AddComponent(new SpawnEffect { Seconds = PlusCoinsSeconds });
        return effect;
    }
}
