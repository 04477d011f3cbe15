using System.Globalization;
using System.Numerics;
using _Project.Scripts;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Game.Tests.Fixtures;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;
using SkitterPanic.Scenes.Game.Content;
using SkitterPanic.Testing;

namespace SkitterPanic.Game.Tests.Skills;

/// <summary>
/// A scene with the world variables and custom events the skills and receivers use, a recorder of
/// every custom event fired, and the pieces a test asks for: the skill controller with its three
/// buttons (hidden at first, each press bound to its skill), a pooled character, receivers,
/// shadow clones and the game manager that pauses. <see cref="Start"/> wakes them and runs a frame.
/// </summary>
internal sealed class SkillsKit : Player, IDisposable
{
    /// <summary>
    /// The start speeds are written into the setup text below and serve as expected values in
    /// tests, so changing one also shifts the literal numbers derived from it, such as 4 * 1.5 = 6.
    /// </summary>
    public const float StartSpeed = 4f;
    public const float StartBallSpeed = 3f;
    public const string StunEvent = "stepped on poop";
    public const string ThiefEvent = "thief collected scoins";

    /// <summary>
    /// Kept different from the controller's position, so that a recorded origin tells which of the
    /// two a skill used.
    /// </summary>
    public static readonly Vector3 TriggerPoint = new(2f, -1f, 0f);
    public static readonly Vector3 ControllerPosition = new(-3f, 0.5f, 0f);

    private const string CharacterItem = "character";
    private const string CloneItem = "shadow clone";

    private static readonly UIRectangle Rect = new(0, 0, 10, 10);

    /// <summary>
    /// Fixture and Events are property initializers and therefore exist before this body runs.
    /// Scoins settings are parameters because the setup is read only once, here.
    /// </summary>
    public SkillsKit(bool scoinsMayGoNegative = true, int startScoins = 1)
    {
        // The invariant culture keeps a dot as decimal separator on every machine; a comma would
        // break the JSON for a value such as 2.5. With two dollar signs, single braces are plain
        // JSON and double braces insert values.
        var setup = string.Create(CultureInfo.InvariantCulture, $$"""
            {
              "useWaves": false,
              "worldVariables": [
                { "name": "Speed", "type": "float", "start": {{StartSpeed}} },
                { "name": "Size", "type": "float", "start": 1 },
                { "name": "Ball Speed", "type": "float", "start": {{StartBallSpeed}} },
                { "name": "Scoins", "type": "int", "start": {{startScoins}}, "allowNegative": {{(scoinsMayGoNegative ? "true" : "false")}} }
              ],
              "customEvents": [ "Winter Wave", "Shadow Clones", "{{StunEvent}}", "{{ThiefEvent}}", "[None]" ]
            }
            """);
        Fixture.Kit.Waves.Configure(WaveSetupLoader.Parse(setup, "skills-test.json"));
        // Attached in the constructor, before any test code can fire an event, so the record
        // starts with the first one.
        Fixture.Kit.Waves.AddCustomEventReceiver(Events, Fixture.Object("event recorder"));
    }

    public SceneFixture Fixture { get; } = new();

    public FiredEvents Events { get; } = new();

    public float Speed
    {
        get => Variable(WorldVariables.SPEED).FloatValue;
        set => Variable(WorldVariables.SPEED).FloatValue = value;
    }

    public float BallSpeed
    {
        set => Variable(WorldVariables.BALL_SPEED).FloatValue = value;
    }

    public int Scoins => Variable(WorldVariables.SCOINS).IntValue;

    public float TimeScale => Fixture.Clock.TimeScale;

    /// <summary>
    /// Selects the current character by writing the stored preference. Tests also change it after
    /// the start, and the next grant follows the new value.
    /// </summary>
    public int Index
    {
        set => Fixture.Plain.SetInt(PlainPrefKeys.INDEX, value);
    }

    /// <summary>Messages sent through the dispatcher, in order.</summary>
    public IReadOnlyList<string> Messages => Fixture.Recorder.Messages;

    public IReadOnlyList<string> LogLines => Fixture.Recorder.LogLines;

    /// <summary>The game's own characters: their content gives each its skill.</summary>
    private static CharacterStats[] ShippedCharacters() =>
        [.. CharactersLoader.Parse(new ContentSource(null).Read(GameContent.CharactersFile), GameContent.CharactersFile).Select(static entry => entry.ToStats())];

    public Controller AddController()
    {
        var skills = new CharacterSkills { characters = ShippedCharacters() };
        var hud = Fixture.Kit.Ui.Panel("hud", Rect, Rgba.Black);
        var controller = new Controller(
            skills,
            HiddenButton("winter wave", hud, skills, nameof(CharacterSkills.WinterWave)),
            HiddenButton("shadow clones", hud, skills, nameof(CharacterSkills.ShadowClones)),
            HiddenButton("samurai spirit", hud, skills, nameof(CharacterSkills.SamuraiSpirit)));
        skills.winterWaveSkillButton = controller.WinterWave;
        skills.shadowClonesSkillButton = controller.ShadowClones;
        skills.samuraiSpiritSkillButton = controller.SamuraiSpirit;
        var trigger = Fixture.Object("winter wave trigger");
        trigger.Position = TriggerPoint;
        skills.winterWaveTriggerTransform = trigger;
        var owner = Fixture.Object("skills");
        owner.Position = ControllerPosition;
        owner.AddComponent(skills);
        return controller;
    }

    /// <summary>The game manager alone, for its pause and resume.</summary>
    public GameManager AddGameManager() => Fixture.Object("game manager").AddComponent(new GameManager());

    /// <summary>The player's character as the game's template makes it, handed out from the pool.</summary>
    public IKillable SpawnCharacter()
    {
        if (!Fixture.Kit.Pool.HasItem(CharacterItem))
        {
            Fixture.Kit.Pool.RegisterItem(CharacterItem, PoolNames.PLAYER, scene =>
            {
                var character = scene.CreateObject(CharacterItem, Tags.PLAYER);
                character.AddComponent(new Killable { Engine = Fixture.Kit.Waves });
                character.AddComponent(new MyCharacterController { player = character, sprites = ShippedCharacters() });
                return character;
            });
        }
        var spawned = Fixture.Kit.Pool.Spawn(CharacterItem, Vector3.Zero, Vector3.Zero)!;
        Fixture.Scene.ApplyChanges();
        return spawned.GetComponent<IKillable>()!;
    }

    /// <summary>
    /// The event name and reaction are set in the initializer, before the component is attached, so
    /// it never wakes without them. Leaving out the behavior gives a receiver that listens but does
    /// nothing.
    /// </summary>
    public MyUniversalEventReceiver AddReceiver(
        string objectName,
        string customEvent,
        MyUniversalEventReceiver.EventReceivedBehavior behavior = MyUniversalEventReceiver.EventReceivedBehavior.None) =>
        Fixture.Object(objectName).AddComponent(new MyUniversalEventReceiver
        {
            CustomEvent = customEvent,
            eventReceivedBehavior = behavior,
        });

    /// <summary>Hands out a shadow clone of the template with <paramref name="speedVariable"/> and applies the hand-out at once.</summary>
    public GameObject SpawnClone(float speedVariable = 0f, Vector2 position = default)
    {
        // The offset is fixed when a clone is built, so each offset needs its own pool item, for
        // example "shadow clone 0.5". Without it, a spawn could return a clone made with another
        // offset. Equal offsets share an item, which lets a despawned clone come back.
        var item = CloneItem + " " + speedVariable.ToString(CultureInfo.InvariantCulture);
        if (!Fixture.Kit.Pool.HasItem(item))
            Fixture.Kit.Pool.RegisterItem(item, PoolNames.SKILLS, scene => MakeClone(scene.CreateObject(item, Tags.SHADOW_CLONE), speedVariable));
        var clone = Fixture.Kit.Pool.Spawn(item, new Vector3(position, 0f), Vector3.Zero)!;
        Fixture.Scene.ApplyChanges();
        return clone;
    }

    public void Despawn(GameObject pooled)
    {
        // The return to the pool is applied at once, so the next spawn can already reuse the
        // object.
        Fixture.Kit.Pool.Despawn(pooled);
        Fixture.Scene.ApplyChanges();
    }

    /// <summary>A clone placed in the scene itself, not pooled: it launches when it starts.</summary>
    public GameObject PlaceClone(float speedVariable = 0f) => MakeClone(Fixture.Object("placed clone", Tags.SHADOW_CLONE), speedVariable);

    /// <summary>
    /// The tag doubles as the object's name. Only tag and position are set, since a bounce is
    /// decided from these and the clone's own velocity.
    /// </summary>
    public GameObject Other(string tag, Vector2 position)
    {
        var other = Fixture.Object(tag, tag);
        other.Position = new Vector3(position, 0f);
        return other;
    }

    /// <summary>
    /// Hands the contact straight to the scene, so the two objects need not overlap or move, and
    /// the test alone decides when they touch.
    /// </summary>
    public void Touch(GameObject self, GameObject other) => Fixture.Scene.DeliverContact(self, other);

    public void Send(string message) => Fixture.Kit.Messages.SendMessage(message);

    /// <summary>Wakes what was made so far and runs one frame, so every component has started.</summary>
    public SkillsKit Start()
    {
        Fixture.Open();
        Frames(1);
        return this;
    }

    public void PressKey(string key)
    {
        // The key goes down and up again before the frame runs, so one call is one complete press
        // and nothing stays held for the next.
        Fixture.Input.SetKey(key, true);
        Fixture.Input.SetKey(key, false);
        Frames(1);
    }

    public void Dispose() => Fixture.Dispose();

    /// <summary>
    /// Together with RunFrame, this ties the inherited stepping to the fixture, so the kit and the
    /// fixture advance the same scene.
    /// </summary>
    protected override Scene PlayedScene => Fixture.Scene;

    protected override void RunFrame() => Fixture.Frames(1);

    /// <summary>
    /// Shared by pooled and placed clones, so both behave alike. The script is added after the body
    /// whose velocity it sets, so the body is already there when the script is attached.
    /// </summary>
    private static GameObject MakeClone(GameObject clone, float speedVariable)
    {
        clone.AddComponent(new Rigidbody2D());
        clone.AddComponent(new CircleCollider2D { Radius = 0.25f });
        clone.AddComponent(new BallShadowClones(speedVariable));
        return clone;
    }

    private Button HiddenButton(string name, GameObject parent, CharacterSkills skills, string method)
    {
        // The method is bound by name; callers pass nameof, so renaming a skill method cannot
        // silently break the binding.
        var button = Fixture.Kit.Ui.Button(name, Rect, name, parent, Rgba.White).Bind(skills, method);
        // Hidden at first, so a button that is shown later proves that a grant or the test itself
        // showed it.
        button.gameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// A wrong name fails at once with that name in the message, instead of as a null reference in
    /// some later assertion.
    /// </summary>
    private IWorldVariable Variable(string name) =>
        Fixture.Kit.Waves.GetWorldVariable(name) ?? throw new InvalidOperationException($"no world variable {name}");

    public sealed record Controller(CharacterSkills Skills, Button WinterWave, Button ShadowClones, Button SamuraiSpirit)
    {
        /// <summary>Which of the three buttons are shown: Winter Wave, Shadow Clones, Samurai Spirit.</summary>
        public (bool, bool, bool) Shown => (WinterWave.gameObject.ActiveSelf, ShadowClones.gameObject.ActiveSelf, SamuraiSpirit.gameObject.ActiveSelf);
    }
}

/// <summary>Writes down every custom event fired, with its origin.</summary>
internal sealed class FiredEvents : ICustomEventReceiver
{
    public List<(string Name, Vector3 Origin)> Heard { get; } = [];

    /// <summary>
    /// Evaluated anew each time it is read, so it also covers events fired after the last look.
    /// </summary>
    public IEnumerable<string> Names => Heard.Select(heard => heard.Name);

    /// <summary>
    /// Accepting every name lets the recorder note events that have no other receiver, and so prove
    /// that nothing unexpected was fired.
    /// </summary>
    public bool SubscribesToEvent(string customEventName) => true;

    public void ReceiveEvent(string customEventName, Vector3 eventOrigin) => Heard.Add((customEventName, eventOrigin));
}
