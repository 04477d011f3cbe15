using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Scripting;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The arena's events: hazards that stun the character who steps on one, thieves that take Scoins
/// when they touch it, and the two receivers that turn those custom events into the stun and the
/// loss of Scoins.
/// </summary>
internal static class ArenaEvents
{
    /// <summary>Fired by a hazard the character steps on.</summary>
    public const string PlayerSteppedOnPoop = "player stepped on poop";

    /// <summary>Fired by a thief that touches the character.</summary>
    public const string ThiefCollectedScoins = "thief collected scoins";

    /// <summary>The custom events the game scene's receivers listen to; the levels must declare each.</summary>
    public static readonly IReadOnlyList<string> Received =
        [CustomEvents.WINTER_WAVE, CustomEvents.SHADOW_CLONES, PlayerSteppedOnPoop, ThiefCollectedScoins];

    private const float HazardDiameter = 0.7f;
    private const float ThiefDiameter = 0.55f;

    /// <summary>Thieves run a little faster than the basic enemies of the same wave.</summary>
    private const float ThiefSpeedOffset = 0.5f;

    /// <summary>Hazards lie under the coins and everything that moves.</summary>
    private const int HazardOrder = 1;

    private const int ThiefOrder = 3;

    private static readonly Rgba HazardColor = new(122, 84, 44);
    private static readonly Rgba HazardFlies = new(170, 200, 90);
    private static readonly Rgba ThiefColor = new(40, 150, 140);
    private static readonly Rgba ThiefLoot = new(255, 204, 51);

    public static void Build(GameSceneContext context)
    {
        var kit = context.Kit;
        var pool = kit.Pool;
        pool.RegisterItem(ArenaItems.Hazard, ArenaItems.Categories[ArenaItems.Hazard], scene => Hazard(scene, kit.Waves));
        pool.RegisterItem(ArenaItems.Thief, ArenaItems.Categories[ArenaItems.Thief], scene => Thief(scene, kit.Waves));
        Receiver(kit.Scene, "poop receiver", PlayerSteppedOnPoop, MyUniversalEventReceiver.EventReceivedBehavior.PlayerSteppedOnPoop);
        Receiver(kit.Scene, "thief receiver", ThiefCollectedScoins, MyUniversalEventReceiver.EventReceivedBehavior.ThiefCollectedScoins);
    }

    private static void Receiver(Engine.Runtime.Scene scene, string name, string customEvent, MyUniversalEventReceiver.EventReceivedBehavior behavior) =>
        scene.CreateObject(name).AddComponent(new MyUniversalEventReceiver { CustomEvent = customEvent, eventReceivedBehavior = behavior });

    /// <summary>A hazard: it lies still with flies around it; the character stepping on it fires the stun's event.</summary>
    private static GameObject Hazard(Engine.Runtime.Scene scene, WaveEngine waves)
    {
        var hazard = scene.CreateObject(ArenaItems.Hazard, Tags.POOP);
        hazard.AddComponent(new CircleCollider2D { Radius = HazardDiameter / 2f });
        hazard.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new Vector2(HazardDiameter), Color = HazardColor, SortingOrder = HazardOrder, Look = ArenaLooks.Poop });
        hazard.AddComponent(new ParticleEffect { Color = HazardFlies, Kind = EffectKind.Flies });
        hazard.AddComponent(new PlayOnSpawn());
        hazard.AddComponent(new EventTrigger { Engine = waves, TriggerTag = Tags.PLAYER, EventName = PlayerSteppedOnPoop });
        return hazard;
    }

    /// <summary>
    /// A thief: it bounces like a basic enemy, carrying a ring of stolen gold, and does no harm to
    /// the character's lives; each touch of the character fires the theft's event.
    /// </summary>
    private static GameObject Thief(Engine.Runtime.Scene scene, WaveEngine waves)
    {
        var thief = ArenaBuilder.Ball(scene, ArenaItems.Thief, Tags.THIEF, Vector2.Zero, ThiefDiameter, ThiefColor, ThiefOrder, ArenaLooks.Thief);
        thief.AddComponent(new Ball(ThiefSpeedOffset));
        thief.AddComponent(new ParticleEffect { Color = ThiefLoot });
        thief.AddComponent(new PlayOnSpawn());
        thief.AddComponent(new EventTrigger { Engine = waves, TriggerTag = Tags.PLAYER, EventName = ThiefCollectedScoins });
        return thief;
    }
}
