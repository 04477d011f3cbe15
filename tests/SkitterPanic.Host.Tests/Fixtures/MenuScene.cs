using System.Numerics;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Host.Tests.Fixtures;

public enum MenuMode
{
    Title,
    Playing,
}

/// <summary>One entry of a list field, as the game keeps its records.</summary>
public sealed class ScoreEntry
{
    public string name = "";
    public int score;
}

/// <summary>A component of the kind the game writes: fields for its controls and state, public operations for its buttons.</summary>
public sealed class Menu : Behaviour
{
    public Button playButton = null!;
    public TextLabel title = null!;
    public TextInputField nameInput = null!;
    public Toggle soundToggle = null!;
    public View settingsView = null!;
    public GameObject arena = null!;
    public int presses;
    public float speed = 2.5f;
    public float step = 0.1f;
    public bool sound = true;
    public string lastName = "";
    public MenuMode mode = MenuMode.Title;
    public List<ScoreEntry> scores = [];
    public Rigidbody2D? body;
    public IEnumerable<int> countdown = Countdown();
    private int _count = 7;

    public int Count => _count;

    public void Play() => presses++;

    public void SetCount(int count) => _count = count;

    public void SetSound(bool on) => sound = on;

    public void SetName(string name) => lastName = name;

    public void Explode() => throw new InvalidOperationException("the menu blew up");

    /// <summary>A lazy sequence that must never be walked by the dump.</summary>
    private static IEnumerable<int> Countdown()
    {
        yield return 3;
        throw new InvalidOperationException("the countdown was walked");
    }
}

/// <summary>A second instance class: several in one scene dump as an array.</summary>
public sealed class Spawner : Behaviour
{
    public int wave;
}

/// <summary>Builds a small scene: a menu with a button, a label, an input, a toggle, a view, and an arena with shapes.</summary>
internal static class MenuScene
{
    /// <summary>Where the play button sits in design units.</summary>
    public static readonly UIRectangle PlayRect = new(540f, 420f, 200f, 80f);

    public static readonly Rgba PlayColor = new(40, 90, 220);

    public static readonly UIRectangle SettingsRect = new(900f, 500f, 300f, 180f);

    public static readonly Rgba SettingsColor = new(30, 120, 60);

    public static readonly Rgba BallColor = new(230, 40, 40);

    public static readonly Rgba BackdropColor = new(16, 16, 24);

    private const int BackdropOrder = -20;

    /// <summary>The ball's place in world units: left of the menu and above the centre line, so the picture shows y up.</summary>
    public static readonly Vector2 BallPosition = new(-5f, 1f);

    public static Menu Build(Scene scene, ViewSystem views)
    {
        var root = scene.CreateObject("Menu");
        var menu = root.AddComponent(new Menu());

        var play = Control(scene, views, "PlayButton", PlayRect, PlayColor);
        menu.playButton = play.AddComponent(new Button { Label = "Play" }).Bind(menu, nameof(Menu.Play));

        var title = Control(scene, views, "Title", new UIRectangle(340f, 40f, 600f, 90f), Rgba.Transparent);
        menu.title = title.AddComponent(new TextLabel { Text = "Skitter Panic", FontSize = 64f });

        var name = Control(scene, views, "NameInput", new UIRectangle(440f, 200f, 400f, 60f), new Rgba(50, 50, 60));
        menu.nameInput = name.AddComponent(new TextInputField { Placeholder = "Your name" });

        var toggle = Control(scene, views, "SoundToggle", new UIRectangle(440f, 300f, 400f, 60f), new Rgba(50, 50, 60));
        menu.soundToggle = toggle.AddComponent(new Toggle { IsOn = true, Label = "Sound" }).Bind(menu, nameof(Menu.Play));

        var settings = Control(scene, views, "SettingsView", SettingsRect, SettingsColor);
        menu.settingsView = settings.AddComponent(new View { ViewName = "Settings" });
        settings.SetActive(false);

        var arena = scene.CreateObject("Arena");
        menu.arena = arena;
        // The arena's ground, painted once and copied each frame as the game's is.
        var backdrop = scene.CreateObject("backdrop", parent: arena);
        backdrop.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector2(16f, 9f), Color = BackdropColor, SortingOrder = BackdropOrder, Look = new Look(SpriteNames.Blank, LookKind.Stretched, Tinted: true, Ground: GroundLayer.Backdrop) });
        var ball = scene.CreateObject("Ball", "Enemy", arena);
        ball.Position = new Vector3(BallPosition, 0f);
        ball.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = Vector2.One, Color = BallColor, SortingOrder = 1 });
        var wall = scene.CreateObject("Wall", "Wall", arena);
        wall.Position = new Vector3(0f, -4f, 0f);
        wall.AddComponent(new ShapeRenderer { Shape = ShapeKind.Box, Size = new Vector2(14f, 0.5f), Color = new Rgba(200, 200, 200) });

        scene.CreateObject("Spawner A").AddComponent(new Spawner { wave = 1 });
        scene.CreateObject("Spawner B").AddComponent(new Spawner { wave = 2 });
        return menu;
    }

    private static GameObject Control(Scene scene, ViewSystem views, string name, UIRectangle rect, Rgba background)
    {
        var gameObject = scene.CreateObject(name);
        var uiRect = gameObject.AddComponent(new UIRect { Rect = rect, Background = background });
        views.Register(uiRect);
        return gameObject;
    }
}
