using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Waves;

/// <summary>
/// A world variable of the wave engine. Each keeps its own type: an int variable read or written
/// through <see cref="FloatValue"/> still holds an int (writes truncate toward zero), and a float
/// variable read through <see cref="IntValue"/> gives its value truncated toward zero.
/// </summary>
public sealed class WorldVariable : IWorldVariable
{
    private readonly WaveEngine _engine;
    private int _int;
    private float _float;

    internal WorldVariable(WorldVariableData data, WaveEngine engine)
    {
        Data = data;
        _engine = engine;
        Reset();
    }

    public WorldVariableData Data { get; }

    public string Name => Data.Name;

    public WorldVariableType Type => Data.Type;

    public int IntValue
    {
        get => Type == WorldVariableType.Int ? _int : TruncateToInt(_float);
        set => Write(value);
    }

    public float FloatValue
    {
        get => Type == WorldVariableType.Int ? _int : _float;
        set => Write(value);
    }

    /// <summary>The value in its own type, widened for the state dump.</summary>
    public double Value => Type == WorldVariableType.Int ? _int : _float;

    /// <summary>Adds <paramref name="delta"/> as one write, so the clamp and the game-over limit apply once.</summary>
    public void Add(double delta) => Write(Value + delta);

    internal void Reinitialize()
    {
        if (!Data.KeepOnReinit)
            Reset();
    }

    /// <summary>Back to the start value, which the loader checked is above the game-over limit.</summary>
    private void Reset()
    {
        _int = Type == WorldVariableType.Int ? TruncateToInt(Data.Start) : 0;
        _float = Type == WorldVariableType.Float ? (float)Data.Start : 0f;
    }

    private void Write(double value)
    {
        if (double.IsNaN(value))
            throw new ArgumentException($"World variable {Name} cannot be set to NaN.", nameof(value));
        if (!Data.AllowNegative && value < 0)
            value = 0;
        if (Type == WorldVariableType.Int)
            _int = TruncateToInt(value);
        else
            _float = (float)value;
        if (Data.GameOverAt is { } limit && Value <= limit)
            _engine.GameIsOver = true;
    }

    private static int TruncateToInt(double value) => (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
}
