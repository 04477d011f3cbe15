/*
 * Tests how a pooled character moves, scales, picks its animation and reacts to hazards and spirit
 * messages. The constructor registers a template that builds the character with its controller,
 * and each test sets world variables, stick or saved index, spawns the character and runs frames
 * of 1/60 s on a manual clock. Whatever is read at hand-out, such as size or index, has to be set
 * before Spawn. The spirit effect is one object for all characters of a test, while the animator
 * and stun effect fields point to the character built last.
 */
using System.Numerics;
using _Project.Scripts;
using SkitterPanic.Engine.Rendering;
using SkitterPanic.Engine.Waves;
using SkitterPanic.Platform;

namespace SkitterPanic.Game.Tests.Arena;

public sealed class MyCharacterControllerTests : IDisposable
{
    /// <summary>
    /// Half a second of movement is the sum of thirty float steps, so positions are compared with a
    /// small margin instead of exactly.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>With this "Speed" one frame of a full deflection moves the character half a unit.</summary>
    private const float HalfUnitPerFrame = 30f;

    private const string Item = "character";

    /// <summary>The index whose character the fixture gives the samurai spirit, as the content does.</summary>
    private const int SamuraiZuppy = 5;

    /// <summary>
    /// Played on the animator before the controller is added. If it is still the current clip after
    /// a hand-out, the controller has chosen none.
    /// </summary>
    private static readonly AnimationClip Earlier = new("earlier");

    private readonly ArenaKit _kit = new();
    private readonly CountingEffect _spiritEffect = new();
    /// <summary>
    /// This field and the animator below stay null until the pool runs the template.
    /// </summary>
    private ParticleEffect? _stunnedEffect;
    private SpriteAnimator? _animator;

    public MyCharacterControllerTests()
    {
        _kit.Fixture.Kit.Pool.RegisterItem(Item, "Player", scene =>
        {
            var character = scene.CreateObject(Item, "player");
            character.AddComponent(new Rigidbody2D());
            character.AddComponent(new CircleCollider2D { Radius = 0.5f });
            character.AddComponent(new Killable { Engine = _kit.Fixture.Kit.Waves });
            _animator = character.AddComponent(new SpriteAnimator());
            _animator.Play(Earlier);
            _stunnedEffect = character.AddComponent(new ParticleEffect());
            // The six entries give the valid indices 0 to 5, each with a clip named after its
            // index, so a test can tell from the clip name which entry was used.
            character.AddComponent(new MyCharacterController
            {
                player = character,
                sprites = [.. Enumerable.Range(0, 6).Select(i => new CharacterStats { myAnimClip = new AnimationClip($"clip {i}"), characterSkill = i == SamuraiZuppy ? CharacterSkill.SamuraiSpirit : CharacterSkill.None })],
                mySpriteAnimation = _animator,
                samuraiSpiritParticleEffect = _spiritEffect,
                stunnedEffect = _stunnedEffect,
            });
            return character;
        });
    }

    /// <summary>
    /// Usable only once a character has been built, so read it after Spawn.
    /// </summary>
    private ParticleEffect StunnedEffect => _stunnedEffect!;

    /// <summary>
    /// At speed 4 a full deflection gives 4 x 0.5 = 2 units, and half a deflection on each axis
    /// gives 1. The row with time scale 0.4 also expects 2, because the movement goes by real time
    /// and not by game time.
    /// </summary>
    [Theory]
    // stick x, stick y, controls enabled, "Speed", time scale, expected move
    [InlineData(0f, 0f, true, 4f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, false, 4f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, true, 4f, 1f, 2f, 0f)]
    [InlineData(1f, 0f, true, 4f, 0.4f, 2f, 0f)]
    [InlineData(1f, 0f, true, 0f, 1f, 0f, 0f)]
    [InlineData(-0.5f, 0.5f, true, 4f, 1f, -1f, 1f)]
    public void Half_a_second_of_real_time_moves_the_character_by_the_stick_at_Speed(
        float stickX, float stickY, bool controlsEnabled, float speed, float timeScale, float movedX, float movedY)
    {
        _kit.Speed = speed;
        _kit.Fixture.Clock.TimeScale = timeScale;
        _kit.Fixture.Kit.Stick.ControlsEnabled = controlsEnabled;
        _kit.Fixture.Kit.Stick.SetAxes(new Vector2(stickX, stickY));
        var character = _kit.Spawn(Item);

        _kit.Fixture.Seconds(0.5f);

        AssertClose(new Vector3(movedX, movedY, 0f), character.Position);
    }

    /// <summary>
    /// The kit starts "Speed" at 4, so the first quarter second gives 1 unit and the second, at 8,
    /// gives 2, which makes 3. A speed read only at hand-out would give 2.
    /// </summary>
    [Fact]
    public void A_change_of_Speed_during_the_wave_takes_effect_at_once()
    {
        _kit.Fixture.Kit.Stick.ControlsEnabled = true;
        _kit.Fixture.Kit.Stick.SetAxes(new Vector2(0f, 1f));
        var character = _kit.Spawn(Item);

        _kit.Fixture.Seconds(0.25f);
        _kit.Speed = 8f;
        _kit.Fixture.Seconds(0.25f);

        AssertClose(new Vector3(0f, 3f, 0f), character.Position);
    }

    /// <summary>
    /// The arena reaches 7 units to each side and 3.75 up and down. A frame at this speed moves 30
    /// / 60 = 0.5, so 6.9 becomes 7.4 and is brought back to 7, while 3 becomes 3.5 and is left
    /// alone. The axes are limited separately, as the corner row shows.
    /// </summary>
    [Theory]
    // start, stick, end of the frame
    [InlineData(6.9f, 0f, 1f, 0f, 7f, 0f)]
    [InlineData(0f, -3.75f, 0f, -1f, 0f, -3.75f)]
    [InlineData(-6.8f, 3.5f, -1f, 1f, -7f, 3.75f)]
    [InlineData(3f, 1f, 1f, 0f, 3.5f, 1f)]
    public void A_move_beyond_the_arena_rectangle_is_undone_in_the_same_frame(float x, float y, float stickX, float stickY, float endX, float endY)
    {
        _kit.Speed = HalfUnitPerFrame;
        _kit.Fixture.Kit.Stick.ControlsEnabled = true;
        _kit.Fixture.Kit.Stick.SetAxes(new Vector2(stickX, stickY));
        var character = _kit.Spawn(Item, new Vector2(x, y));

        _kit.Fixture.Frames(1);

        AssertClose(new Vector3(endX, endY, 0f), character.Position);
    }

    [Fact]
    public void The_bounds_hold_with_the_controls_off_and_flatten_the_character_onto_the_plane()
    {
        var character = _kit.Spawn(Item);
        // Placed outside on all three axes after the hand-out. One frame must bring x from -9 to
        // -7, y from 5 to 3.75 and z from 2 to 0.
        character.Position = new Vector3(-9f, 5f, 2f);

        _kit.Fixture.Frames(1);

        Assert.Equal(new Vector3(-7f, 3.75f, 0f), character.Position);
    }

    [Fact]
    public void Size_sets_the_scale_at_hand_out_only()
    {
        _kit.Size = 0.8f;
        var character = _kit.Spawn(Item);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0f), character.LocalScale);

        // Changed while the character is out: five frames leave its scale at 0.8, and only the
        // next hand-out picks up 0.5.
        _kit.Size = 0.5f;
        _kit.Fixture.Frames(5);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0f), character.LocalScale);

        _kit.Despawn(character);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), _kit.Spawn(Item).LocalScale);
    }

    /// <summary>
    /// Without a saved index the character gets entry 0. The values 6 and -1 lie outside the six
    /// entries, so the earlier clip keeps playing and the spirit message has no effect.
    /// </summary>
    [Theory]
    // saved index (none: absent), clip playing after the hand-out, whether the spirit messages are heard
    [InlineData(null, "clip 0", false)]
    [InlineData(2, "clip 2", false)]
    [InlineData(4, "clip 4", false)]
    [InlineData(5, "clip 5", true)]
    [InlineData(6, "earlier", false)]
    [InlineData(-1, "earlier", false)]
    public void The_saved_index_picks_the_animation_and_only_samurai_Zuppy_hears_the_spirit(int? index, string clip, bool hearsSpirit)
    {
        // A null row leaves the preference unset instead of storing a value, which is how the
        // absent case is made.
        if (index is { } saved)
            _kit.Fixture.Plain.SetInt("index", saved);
        var character = _kit.Spawn(Item);

        _kit.Fixture.Kit.Messages.SendMessage("samurai spirit");

        Assert.Equal(clip, _animator!.Current!.Name);
        Assert.Equal(1f, _animator.Speed);
        Assert.Equal(hearsSpirit, character.GetComponent<IKillable>()!.IsInvincible);
        Assert.Equal(hearsSpirit, _spiritEffect.IsPlaying);
    }

    [Fact]
    public void The_samurai_spirit_makes_the_character_invincible_until_deactivated_however_often_it_was_handed_out()
    {
        _kit.Fixture.Plain.SetInt("index", 5);
        // Hands the character out, takes it back and hands it out again. A listener left over from
        // the first time would start the effect twice, which the check for exactly one play rules
        // out.
        _kit.Despawn(_kit.Spawn(Item));
        var character = _kit.Spawn(Item);
        var killable = character.GetComponent<IKillable>()!;
        var handled = new List<bool>();
        // These listeners are added after the character's hand-out and note whether each message
        // is already marked as handled when it gets to them.
        _kit.Fixture.Kit.Messages.AddListener("samurai spirit", message => handled.Add(message.IsHandled));
        _kit.Fixture.Kit.Messages.AddListener("deactivate spirit", message => handled.Add(message.IsHandled));

        _kit.Fixture.Kit.Messages.SendMessage("samurai spirit");
        Assert.True(killable.IsInvincible);
        Assert.True(_spiritEffect.IsPlaying);
        Assert.Equal(1, _spiritEffect.Plays);

        _kit.Fixture.Kit.Messages.SendMessage("deactivate spirit");
        Assert.False(killable.IsInvincible);
        Assert.False(_spiritEffect.IsPlaying);
        Assert.Equal([true, true], handled);
    }

    /// <summary>
    /// The real time needed is 0.7 divided by the time scale: 0.7 s at scale 1 and 0.7 / 0.4 = 1.75
    /// s at 0.4. The two limits of each row lie 0.05 s on either side of it.
    /// </summary>
    [Theory]
    // time scale, real seconds still showing, real seconds stopped
    [InlineData(1f, 0.65f, 0.75f)]
    [InlineData(0.4f, 1.7f, 1.8f)]
    public void A_hazard_shows_the_stun_effect_for_0_7_seconds_of_game_time(float timeScale, float stillShowing, float stopped)
    {
        _kit.Fixture.Clock.TimeScale = timeScale;
        var character = _kit.Spawn(Item);

        _kit.Touch(character, _kit.Other("poop", new Vector2(0.5f, 0f)));
        Assert.True(StunnedEffect.IsPlaying);

        _kit.Fixture.Seconds(stillShowing);
        Assert.True(StunnedEffect.IsPlaying);
        // Runs only the remainder, as the first stretch has already passed on the clock.
        _kit.Fixture.Seconds(stopped - stillShowing);
        Assert.False(StunnedEffect.IsPlaying);
    }

    /// <summary>
    /// A capital letter, a trailing blank and another tag are each enough to prevent the stun.
    /// </summary>
    [Theory]
    [InlineData("Poop")]
    [InlineData("poop ")]
    [InlineData("ball")]
    public void Only_the_exact_hazard_tag_stuns(string tag)
    {
        var character = _kit.Spawn(Item);

        _kit.Touch(character, _kit.Other(tag, new Vector2(0.5f, 0f)));

        Assert.False(StunnedEffect.IsPlaying);
    }

    /// <summary>
    /// The contacts come at 0 and 0.5 s, so their stops fall due at 0.7 and 1.2 s. At 0.75 s the
    /// first has already ended the effect, although the second contact is only 0.25 s old.
    /// </summary>
    [Fact]
    public void Each_hazard_contact_requests_its_own_stop_and_the_first_to_come_due_ends_the_effect()
    {
        var character = _kit.Spawn(Item);
        var hazard = _kit.Other("poop", new Vector2(0.5f, 0f));

        _kit.Touch(character, hazard);
        _kit.Fixture.Seconds(0.5f);
        _kit.Touch(character, hazard);
        _kit.Fixture.Seconds(0.25f);
        Assert.False(StunnedEffect.IsPlaying);

        // Shown again by hand, it is stopped by the second contact's request, 0.7 s after that contact.
        StunnedEffect.Play();
        // Reaches 1.15 s, just short of the second stop; the 0.1 s after it passes 1.2 s.
        _kit.Fixture.Seconds(0.4f);
        Assert.True(StunnedEffect.IsPlaying);
        _kit.Fixture.Seconds(0.1f);
        Assert.False(StunnedEffect.IsPlaying);
    }

    /// <summary>
    /// The test framework makes a new instance for each test case, so this removes the temporary
    /// folder of that case's fixture.
    /// </summary>
    public void Dispose() => _kit.Dispose();

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    /// <summary>A particle effect that counts how often it was started.</summary>
    private sealed class CountingEffect : IParticleEffect
    {
        public bool IsPlaying { get; private set; }

        /// <summary>
        /// Stop leaves this count alone, so it covers the starts over the whole test.
        /// </summary>
        public int Plays { get; private set; }

        public void Play()
        {
            IsPlaying = true;
            Plays++;
        }

        public void Stop() => IsPlaying = false;
    }
}
