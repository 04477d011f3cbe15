/*
 * Plays ten waves of ten enemies inside the built walls and checks after each frame that no enemy
 * has got past the middle of a wall. Two obstacles and a randomly steered character are there to
 * disturb the enemies' paths. Between waves the enemies go back to the pool and Ball Speed rises,
 * so later waves put more strain on the walls. Contacts come from the running physics here, not
 * from ArenaKit.Touch.
 */
using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;
using SkitterPanic.Scenes.Building;

namespace SkitterPanic.Game.Tests.Arena;

/// <summary>The real physics, walls and bounce rules together, over many waves of play.</summary>
public sealed class ArenaContainmentTests : IDisposable
{
    private const int Waves = 10;
    private const int EnemiesPerWave = 10;
    /// <summary>
    /// 3600 frames a wave, 36000 in the whole test.
    /// </summary>
    private const int FramesPerWave = 60 * 60;
    /// <summary>
    /// Added after each wave. Starting from the kit's 2.5, the tenth wave is launched with a Ball
    /// Speed of 2.5 + 9 × 0.5 = 7.
    /// </summary>
    private const float BallSpeedStep = 0.5f;
    private const int StickFramesPerTurn = 20;

    /// <summary>A wall reports an approaching body only while the body's centre is short of the wall's centre.</summary>
    private static readonly Vector2 WallMiddles = ArenaBuilder.ArenaHalfSize
        + new Vector2(ArenaBuilder.WallMargin + (ArenaBuilder.WallThickness / 2f));

    private readonly ArenaKit _kit = new();

    [Fact]
    public void No_enemy_ever_leaves_the_arena_while_a_character_runs_among_ten_of_them()
    {
        ArenaBuilder.Walls(_kit.Fixture.Scene, Rgba.White);
        Obstacle("boss", new Vector2(-3f, 1.5f));
        Obstacle("boss up", new Vector2(3f, -1.5f));
        SpawnCharacter();
        string[] enemies =
        [
            _kit.Template("ball", () => new Ball()),
            _kit.Template("ball", () => new Ball(0.5f)),
            _kit.Template("ball", () => new BallSpecialEnemy()),
            _kit.Template("baby", () => new BabyZorb()),
        ];
        // The fixed seed repeats the same stick movements on each run.
        var steering = new System.Random(7);
        var active = new List<GameObject>();
        var frame = 0;

        for (var wave = 0; wave < Waves; wave++)
        {
            // The old enemies go back before new ones are handed out, and the list is emptied with
            // them, so that the bounds check follows just the enemies of the current wave.
            _kit.Fixture.Kit.Pool.DespawnCategory(ArenaKit.Category);
            active.Clear();
            // Two rows of five: x runs from -6 to 6 in steps of 3, at y 2 and then -2. Enemy 7,
            // for example, starts at (0, -2) and uses template 7 % 4 = 3, the small one.
            for (var i = 0; i < EnemiesPerWave; i++)
                active.Add(_kit.Spawn(enemies[i % enemies.Length], new Vector2(-6f + (3f * (i % 5)), i < 5 ? 2f : -2f)));

            for (var f = 0; f < FramesPerWave; f++, frame++)
            {
                // The frame counter runs on across waves, unlike f. Every 20 frames both axes get
                // a new value from -1 up to, but not including, 1.
                if (frame % StickFramesPerTurn == 0)
                    _kit.Fixture.Kit.Stick.SetAxes(new Vector2((float)((steering.NextDouble() * 2) - 1), (float)((steering.NextDouble() * 2) - 1)));
                _kit.Fixture.Frames(1);
                foreach (var enemy in active)
                {
                    var p = enemy.Position;
                    Assert.True(
                        MathF.Abs(p.X) < WallMiddles.X && MathF.Abs(p.Y) < WallMiddles.Y,
                        $"{enemy.Name} left the arena at ({p.X}, {p.Y}) in frame {frame} of wave {wave + 1}");
                }
            }

            // An enemy that had stopped would pass the bounds check without testing anything, so
            // each one must still be moving when the wave ends.
            foreach (var enemy in active)
                Assert.NotEqual(Vector2.Zero, ArenaKit.Velocity(enemy));
            _kit.BallSpeed += BallSpeedStep;
        }
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The character is registered under "Player", not the enemies' category, so the despawn at the
    /// start of each wave leaves it in play.
    /// </summary>
    private void SpawnCharacter()
    {
        _kit.Speed = 6f;
        _kit.Fixture.Kit.Stick.ControlsEnabled = true;
        _kit.Fixture.Kit.Pool.RegisterItem("character", "Player", scene =>
        {
            var made = scene.CreateObject("character", "player");
            made.AddComponent(new Rigidbody2D());
            made.AddComponent(new CircleCollider2D { Radius = 0.5f });
            made.AddComponent(new MyCharacterController { player = made });
            return made;
        });
        _kit.Spawn("character");
    }

    /// <summary>
    /// ArenaKit.Other makes a bare tagged object that is enough for Touch; the physics needs a
    /// collider to find a contact with it.
    /// </summary>
    private void Obstacle(string tag, Vector2 position)
    {
        var obstacle = _kit.Other(tag, position);
        obstacle.AddComponent(new CircleCollider2D { Radius = 0.5f });
    }
}
