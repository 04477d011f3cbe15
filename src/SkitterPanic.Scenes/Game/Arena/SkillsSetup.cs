using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Scripting;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// The promoted characters' skills in the game scene: the three skill buttons, the Winter Wave's
/// trigger point, the receivers that release the skills' objects, those objects' templates, and
/// the frost on the walls of the slowed arena.
/// </summary>
internal static class SkillsSetup
{
    /// <summary>The tag of the Winter Wave's icy ring.</summary>
    public const string WinterWaveTag = "winter wave";

    /// <summary>What the skills' objects knock out: every enemy kind.</summary>
    private static readonly string[] EnemyTags = [Tags.BALL, Tags.BABY, Tags.THIEF];

    /// <summary>The buttons share one place: only the current character's is shown.</summary>
    private static readonly UIRectangle SkillButton = new(1020f, 626f, 230f, 64f);

    private static readonly UIRectangle KeyBadge = new(-12f, -12f, 30f, 30f);
    private const float KeyFont = 20f;
    private const string KeyHint = "1";

    /// <summary>The Winter Wave starts from the arena's centre; the skill controller stands there too, where the clones leave from.</summary>
    private static readonly Vector3 ArenaCentre = Vector3.Zero;

    /// <summary>The ring's shape is one unit across before its scale, which sets its diameter.</summary>
    private const float UnitRadius = 0.5f;


    private const float KnockOutScale = 0.7f;
    private const float KnockOutSeconds = 0.35f;

    /// <summary>
    /// The ring spreads over the floor, under everything that moves: what it reaches is knocked out,
    /// and the character stays in sight on it.
    /// </summary>
    private const int WinterWaveOrder = 0;

    private const int CloneOrder = 4;
    private const int KnockOutOrder = 6;

    /// <summary>The frost covers the walls, which lie at -1.</summary>
    private const int FrostOrder = 0;

    private static readonly Rgba WinterColor = new(120, 200, 255);
    private static readonly Rgba WinterRing = new(150, 205, 240);
    private static readonly Rgba WinterSparkles = new(235, 250, 255);
    private static readonly Rgba Frost = new(200, 235, 255);
    private static readonly Rgba CloneColor = new(28, 64, 42);
    private static readonly Rgba CloneSmoke = new(130, 220, 150);
    private static readonly Rgba ClonesColor = new(60, 150, 90);
    private static readonly Rgba SamuraiColor = new(230, 110, 40);
    private static readonly Rgba KnockOutColor = new(235, 245, 255);
    private static readonly Rgba KnockOutPuff = new(210, 230, 245);
    private static readonly Rgba KeyCap = new(20, 20, 28, 230);

    /// <summary>The skill buttons, on the play HUD's layer under every view.</summary>
    public static void BuildButtons(GameSceneContext context)
    {
        var skills = context.Skills;
        var ui = context.Ui;
        var bar = ui.Panel("skill buttons", SkillButton, Rgba.Transparent);
        skills.winterWaveSkillButton = Button(ui, bar, "winter wave button", "Winter Wave", WinterColor)
            .Bind(skills, nameof(CharacterSkills.WinterWave));
        skills.shadowClonesSkillButton = Button(ui, bar, "shadow clones button", "Shadow Clones", ClonesColor)
            .Bind(skills, nameof(CharacterSkills.ShadowClones));
        skills.samuraiSpiritSkillButton = Button(ui, bar, "samurai spirit button", "Samurai Spirit", SamuraiColor)
            .Bind(skills, nameof(CharacterSkills.SamuraiSpirit));
    }

    /// <summary>
    /// The skills' arena side, and the views whose show takes the skill buttons away: the upgrade
    /// view (continue grants the skill again, so one not used stays for the next wave), the
    /// game-over view and the map's clear screen (the next run grants it anew).
    /// </summary>
    public static void BuildArena(GameSceneContext context)
    {
        var kit = context.Kit;
        var scene = kit.Scene;
        var skills = context.Skills;
        var tuning = context.Content.Tuning;
        skills.gameObject.Position = ArenaCentre;
        var point = scene.CreateObject("winter wave point");
        point.Position = ArenaCentre;
        skills.winterWaveTriggerTransform = point;

        scene.CreateObject("winter wave receiver")
            .AddComponent(new EventSpawner { EventName = CustomEvents.WINTER_WAVE, ItemName = ArenaItems.WinterWave });
        scene.CreateObject("shadow clones receiver")
            .AddComponent(new EventSpawner { EventName = CustomEvents.SHADOW_CLONES, ItemName = ArenaItems.ShadowClone, Count = tuning.ShadowClones.Count });

        var pool = kit.Pool;
        pool.RegisterItem(ArenaItems.WinterWave, ArenaItems.Categories[ArenaItems.WinterWave], scene => WinterWave(scene, tuning.WinterWave));
        pool.RegisterItem(ArenaItems.ShadowClone, ArenaItems.Categories[ArenaItems.ShadowClone], scene => ShadowClone(scene, tuning.ShadowClones));
        pool.RegisterItem(ArenaItems.KnockOut, ArenaItems.Categories[ArenaItems.KnockOut], KnockOut);

        FrostedWalls(scene);

        foreach (var view in (ReadOnlySpan<IView?>)[context.Upgrades.upgradeUIView, context.GameManager.gameOverUIView])
            (view as Behaviour)?.gameObject.AddComponent(new SkillButtonsOff(skills));
        context.Levels.nextLevelButton?.AddComponent(new SkillButtonsOff(skills));
    }

    /// <summary>While the world runs slow the walls frost over, in a colour of their own that no map uses.</summary>
    private static void FrostedWalls(Engine.Runtime.Scene scene)
    {
        var inner = ArenaBuilder.ArenaHalfSize + new Vector2(ArenaBuilder.WallMargin);
        var centre = inner + new Vector2(ArenaBuilder.WallThickness / 2f);
        var span = (inner + new Vector2(ArenaBuilder.WallThickness)) * 2f;
        Frosted(scene, "frost left", new Vector2(-centre.X, 0f), new Vector2(ArenaBuilder.WallThickness, span.Y));
        Frosted(scene, "frost right", new Vector2(centre.X, 0f), new Vector2(ArenaBuilder.WallThickness, span.Y));
        Frosted(scene, "frost top", new Vector2(0f, centre.Y), new Vector2(span.X, ArenaBuilder.WallThickness));
        Frosted(scene, "frost bottom", new Vector2(0f, -centre.Y), new Vector2(span.X, ArenaBuilder.WallThickness));
    }

    private static void Frosted(Engine.Runtime.Scene scene, string name, Vector2 position, Vector2 size)
    {
        var frost = scene.CreateObject(name);
        frost.Position = new Vector3(position, 0f);
        frost.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = size, Color = Frost, SortingOrder = FrostOrder, Look = ArenaLooks.Wall }).enabled = false;
        frost.AddComponent(new SlowMotionTint());
    }

    private static Button Button(UiBuilder ui, GameObject bar, string name, string label, Rgba color)
    {
        var button = ui.Button(name, new UIRectangle(0f, 0f, SkillButton.Width, SkillButton.Height), label, bar, color, Rgba.White);
        var badge = ui.Panel($"{name} key", KeyBadge, KeyCap, button.gameObject, Rgba.White);
        badge.AddComponent(new TextLabel { Text = KeyHint, FontSize = KeyFont, Color = Rgba.White });
        // "skill button" shows the current character's.
        button.gameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// The Winter Wave's icy ring: it spreads from the trigger point with sparkles on its rim and
    /// knocks out every enemy it reaches, then melts.
    /// </summary>
    private static GameObject WinterWave(Engine.Runtime.Scene scene, WinterWaveTuning ring)
    {
        var wave = scene.CreateObject(ArenaItems.WinterWave, WinterWaveTag);
        wave.AddComponent(new CircleCollider2D { Radius = UnitRadius });
        wave.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = Vector2.One, Color = WinterRing, SortingOrder = WinterWaveOrder, Look = ArenaLooks.WinterRing });
        wave.AddComponent(new ParticleEffect { Color = WinterSparkles, Kind = EffectKind.Sparkles });
        wave.AddComponent(new PlayOnSpawn());
        wave.AddComponent(new GrowThenExpire
        {
            FromScale = ring.FromDiameter,
            ToScale = ring.ToDiameter,
            GrowSeconds = ring.GrowSeconds,
            HoldSeconds = ring.HoldSeconds,
        });
        wave.AddComponent(new KnockOutOnContact { Tags = EnemyTags, EffectItem = ArenaItems.KnockOut });
        return wave;
    }

    /// <summary>A shadow clone: a dark double of the character that bounces about and knocks out the enemies it touches, until the wave ends.</summary>
    private static GameObject ShadowClone(Engine.Runtime.Scene scene, ShadowClonesTuning clones)
    {
        var clone = ArenaBuilder.Ball(scene, ArenaItems.ShadowClone, Tags.SHADOW_CLONE, Vector2.Zero, clones.Diameter, CloneColor, CloneOrder, ArenaLooks.ShadowClone);
        clone.AddComponent(new BallShadowClones(clones.SpeedOffset));
        clone.AddComponent(new ParticleEffect { Color = CloneSmoke });
        clone.AddComponent(new PlayOnSpawn());
        clone.AddComponent(new KnockOutOnContact { Tags = EnemyTags, EffectItem = ArenaItems.KnockOut });
        return clone;
    }

    private static GameObject KnockOut(Engine.Runtime.Scene scene)
    {
        var effect = scene.CreateObject(ArenaItems.KnockOut);
        effect.LocalScale = new Vector3(KnockOutScale, KnockOutScale, 1f);
        effect.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = Vector2.One, Color = KnockOutPuff, SortingOrder = KnockOutOrder, Look = ArenaLooks.Puff });
        effect.AddComponent(new ParticleEffect { Color = KnockOutColor, Kind = EffectKind.Sparkles });
        effect.AddComponent(new SpawnEffect { Seconds = KnockOutSeconds });
        return effect;
    }
}
