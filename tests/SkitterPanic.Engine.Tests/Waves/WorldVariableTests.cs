/*
 * Checks the world variables of a configured WaveEngine: lookup, start values, reinitialisation,
 * clamping, type conversion and the game-over threshold. The tests share one set of variable
 * definitions and work through GetWorldVariable, writing by one accessor and reading back by the
 * same or the other. xUnit makes a new instance of the class for each test, so a value written in
 * one does not reach the next.
 */
using static SkitterPanic.Engine.Tests.Waves.WaveScene;

namespace SkitterPanic.Engine.Tests.Waves;

public sealed class WorldVariableTests
{
    /// <summary>
    /// Scoins and Speed are the plain int and float; Record, Offset and Lives each add one option
    /// to be tested against them.
    /// </summary>
    private const string Variables = """
        { "name": "Scoins", "type": "int", "start": 10 },
        { "name": "Record", "type": "int", "start": 5, "keepOnReinit": true },
        { "name": "Speed", "type": "float", "start": 2.5 },
        { "name": "Offset", "type": "float", "start": -1.5, "allowNegative": true },
        { "name": "Lives", "type": "int", "start": 3, "gameOverAt": 0 }
        """;

    private readonly WaveScene world = new(Level(Timed("play", 5), Variables));

    [Fact]
    public void Variables_start_at_their_start_values_and_are_found_by_exact_name()
    {
        Assert.Equal(10, world.Waves.GetWorldVariable("Scoins")!.IntValue);
        Assert.Equal(2.5f, world.Waves.GetWorldVariable("Speed")!.FloatValue);
        Assert.Equal(-1.5f, world.Waves.GetWorldVariable("Offset")!.FloatValue);
        // Lookup is case-sensitive, and an unknown name gives null instead of throwing.
        Assert.Null(world.Waves.GetWorldVariable("scoins"));
        Assert.Null(world.Waves.GetWorldVariable("Gold"));
        // Also pins the order: the variables are listed as the JSON declares them.
        Assert.Equal(
            ["Scoins=10", "Record=5", "Speed=2.5", "Offset=-1.5", "Lives=3"],
            world.Waves.WorldVariables.Select(v => $"{v.Name}={v.Value}"));
    }

    [Fact]
    public void Reinitialisation_resets_the_others_and_keeps_the_kept()
    {
        world.Waves.GetWorldVariable("Scoins")!.IntValue = 99;
        world.Waves.GetWorldVariable("Record")!.IntValue = 77;
        world.Waves.GetWorldVariable("Speed")!.FloatValue = 4f;

        // All three were changed beforehand, so the 77 left in Record shows that keepOnReinit
        // preserves the current value, not the start value of 5.
        world.Waves.ReinitializeVariables();

        Assert.Equal(10, world.Waves.GetWorldVariable("Scoins")!.IntValue);
        Assert.Equal(77, world.Waves.GetWorldVariable("Record")!.IntValue);
        Assert.Equal(2.5f, world.Waves.GetWorldVariable("Speed")!.FloatValue);
    }

    [Theory]
    [InlineData("Scoins", -4f, 0f)]
    [InlineData("Speed", -0.5f, 0f)]
    [InlineData("Offset", -7.25f, -7.25f)]
    [InlineData("Speed", 3.75f, 3.75f)]
    public void Values_are_clamped_at_zero_unless_negative_values_are_allowed(string name, float written, float expected)
    {
        var variable = world.Waves.GetWorldVariable(name)!;

        variable.FloatValue = written;

        Assert.Equal(expected, variable.FloatValue);
    }

    [Fact]
    public void Int_writes_through_the_int_accessor_are_clamped_too()
    {
        var scoins = world.Waves.GetWorldVariable("Scoins")!;

        // Reads 10 and writes -15, which is stored as 0 because Scoins does not allow negative
        // values.
        scoins.IntValue -= 25;

        Assert.Equal(0, scoins.IntValue);
    }

    /// <summary>
    /// An int variable drops the fraction when written, so 2.7 reads back as 2 by both accessors. A
    /// float variable keeps 2.7 and loses the fraction only when read as an int. The value -2.7
    /// gives -2, where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData("Scoins", 2.7f, 2, 2f)]
    [InlineData("Speed", 2.7f, 2, 2.7f)]
    [InlineData("Offset", -2.7f, -2, -2.7f)]
    public void Each_variable_keeps_its_type_and_truncates_toward_zero(string name, float written, int expectedInt, float expectedFloat)
    {
        var variable = world.Waves.GetWorldVariable(name)!;

        variable.FloatValue = written;

        Assert.Equal(expectedInt, variable.IntValue);
        Assert.Equal(expectedFloat, variable.FloatValue);
    }

    [Fact]
    public void Reaching_gameOverAt_sets_the_game_over_flag_once()
    {
        var lives = world.Waves.GetWorldVariable("Lives")!;
        // One frame lets the first wave start, which is why "start 1.1 (0)" comes before "lose";
        // the 0 is there because the wave has no spawners.
        world.Frames(1);

        lives.IntValue -= 1;
        lives.IntValue -= 1;
        Assert.False(world.Waves.GameIsOver);

        // Lives goes 3, 2, 1 without ending the game, and this third write reaches 0. The fourth
        // is clamped to 0 and so meets the threshold again, yet "lose" must be heard just once.
        lives.IntValue -= 1;
        lives.IntValue -= 1;

        Assert.True(world.Waves.GameIsOver);
        Assert.Equal(0, lives.IntValue);
        Assert.Equal(["start 1.1 (0)", "lose"], world.Heard);
    }
}
