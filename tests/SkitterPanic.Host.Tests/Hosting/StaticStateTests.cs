using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using _Project.Scripts.Managers;
using SkitterPanic.Engine.Audio;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Headless.Hosting;
using SkitterPanic.Host.Tests.Fixtures;
using SkitterPanic.Host.Tests.Screens;
using SkitterPanic.Hosting;
using SkitterPanic.Scenario;
using SkitterPanic.Scenes;
using SkitterPanic.Scenes.Game;
using SkitterPanic.Server;

namespace SkitterPanic.Host.Tests.Hosting;

/// <summary>
/// A game's state belongs to its session: no static field of the game's code changes while a game
/// is played, so games played side by side in one process (a player's and the runs the in-process
/// service verifies) cannot reach each other.
/// </summary>
public sealed class StaticStateTests : IDisposable
{
    /// <summary>Long enough for the bot's one pause and the first upgrade view.</summary>
    private const float RunSeconds = 90f;

    private const float LookSeconds = 0.5f;

    private const string PlayerName = "Statics";

    /// <summary>The code a game runs: components and ports, engine, scenes, headless host, window host, and the service it may start in-process.</summary>
    private static readonly Assembly[] GameAssemblies =
    [
        typeof(GameManager).Assembly,
        typeof(SceneServices).Assembly,
        typeof(GameApp).Assembly,
        typeof(ScriptRunner).Assembly,
        typeof(WindowHost).Assembly,
        typeof(EmbeddedServer).Assembly,
    ];

    /// <summary>
    /// Static fields whose content may change while a game is played, each with why no session can
    /// see another through it.
    /// </summary>
    private static readonly Dictionary<string, string> SharedCaches = new(StringComparer.Ordinal)
    {
        // Which frame hooks a component type overrides: the answer depends on the type alone, so
        // every session that meets the type reads the same; a concurrent map, safe on any thread.
        ["SkitterPanic.Engine.Runtime.Scene+FrameHooks.Known"] = "filled per component type",
    };

    private readonly string _folder = Directory.CreateTempSubdirectory("skitter-statics-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void No_static_field_of_the_game_can_be_assigned_once_its_type_is_set_up()
    {
        var assignable = StaticFields()
            .Where(static field => !field.IsInitOnly && !field.IsLiteral && !IsDelegateCache(field))
            .Select(Name)
            .ToList();

        Assert.True(assignable.Count == 0, $"static fields that a game could change, shared by every session in the process: {string.Join(", ", assignable)}");
    }

    [Fact]
    public void What_the_static_fields_hold_is_the_same_after_a_game_is_played()
    {
        var before = Snapshot();

        Play();

        var changed = Snapshot().Where(field => before[field.Key] != field.Value).Select(static field => field.Key).ToList();
        Assert.True(changed.Count == 0, $"static fields whose content a game changed, shared by every session in the process: {string.Join(", ", changed)}");
    }

    private static IEnumerable<FieldInfo> StaticFields() =>
        GameAssemblies
            .SelectMany(static assembly => assembly.GetTypes())
            .Where(static type => !type.ContainsGenericParameters)
            .SelectMany(static type => type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));

    /// <summary>The compiler's caches of lambdas and method groups: set at first use to a delegate that does the same every time.</summary>
    private static bool IsDelegateCache(FieldInfo field) =>
        field.DeclaringType!.IsDefined(typeof(CompilerGeneratedAttribute)) && typeof(Delegate).IsAssignableFrom(field.FieldType);

    private static string Name(FieldInfo field) => $"{field.DeclaringType!.FullName}.{field.Name}";

    /// <summary>Every static field that is not a constant, the compiler's and the allowed caches aside, by name: what it holds, written out.</summary>
    private static Dictionary<string, string> Snapshot() =>
        StaticFields()
            .Where(static field => !field.IsLiteral && !field.FieldType.IsByRefLike && !IsDelegateCache(field) && !SharedCaches.ContainsKey(Name(field)))
            .ToDictionary(Name, static field => new Contents().Write(field.GetValue(null)), StringComparer.Ordinal);

    /// <summary>From the menu, once the first login's name is chosen, to a run: character selection, play with a pause and the upgrade view's shop, a loss, then the leaderboard of the in-process service.</summary>
    private void Play()
    {
        var session = GameFactory.Create(
            new HostOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Seed = 5, Server = "local", Scene = GameScene.BuildIndex },
            new SilentAudioOutput());
        try
        {
            var bot = new PlayerBot(session, InputStyle.KeyboardAndMouse);
            bot.Seconds(LookSeconds);
            Assert.True(bot.IsShown("name window panel"), "the in-process service's first login did not ask for a name");
            Assert.True(bot.Press("username input"), "the name input did not take the focus");
            bot.Type(PlayerName);
            Assert.True(bot.Press("name ok button"), "the name window's OK did not respond");
            bot.StartRun(LookSeconds);
            var run = bot.PlayRun(RunSeconds);
            Assert.True(run.Paused, $"the bot never paused the run; it got to {run.Ending}");
            WindowRun.Play(session, ["var Lives 0", "frames 2"]);
            Assert.True(bot.IsShown("game over view"), $"the run did not end at no lives; it was at {run.Ending}");
            Assert.True(bot.Press("game over menu button"), "the game-over view's Menu did not respond");
            bot.Seconds(LookSeconds);
            Assert.True(bot.Press("leaderboard button"), "the menu's leaderboard did not respond");
            bot.Seconds(LookSeconds);
        }
        finally
        {
            (session as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// What a value holds, written out: the game's own objects, arrays, collections and structs field
    /// by field; other objects of the runtime (types, options, delegates' methods) by their type only.
    /// </summary>
    private sealed class Contents
    {
        private readonly StringBuilder _text = new();
        private readonly Dictionary<object, int> _seen = new(ReferenceEqualityComparer.Instance);

        public string Write(object? value)
        {
            Append(value);
            return _text.ToString();
        }

        private void Append(object? value)
        {
            switch (value)
            {
                case null:
                    _text.Append("null");
                    return;
                case string or bool or char or Enum:
                    _text.Append(value).Append(';');
                    return;
                case Type named:
                    _text.Append(named.FullName).Append(';');
                    return;
                case IFormattable number when value.GetType().IsPrimitive || value is decimal:
                    _text.Append(number.ToString(null, CultureInfo.InvariantCulture)).Append(';');
                    return;
            }
            var type = value.GetType();
            if (!type.IsValueType)
            {
                if (_seen.TryGetValue(value, out var seen))
                {
                    _text.Append('#').Append(seen).Append(';');
                    return;
                }
                _seen.Add(value, _seen.Count);
            }
            if (value is Delegate callback)
            {
                _text.Append(callback.Method.Name).Append('(');
                Append(callback.Target);
                _text.Append(')');
                return;
            }
            if (!IsWalked(type))
            {
                _text.Append(type.FullName).Append(';');
                return;
            }
            _text.Append('{');
            if (value is Array array)
            {
                foreach (var item in array)
                    Append(item);
            }
            else
            {
                for (var level = type; level is not null; level = level.BaseType)
                {
                    foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (!field.FieldType.IsPointer && !field.FieldType.IsByRefLike)
                            Append(field.GetValue(value));
                    }
                }
            }
            _text.Append('}');
        }

        private static bool IsWalked(Type type) =>
            type.IsArray
            || type.IsValueType
            || GameAssemblies.Contains(type.Assembly)
            || type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true;
    }
}
