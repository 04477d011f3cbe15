using System.Globalization;
using _Project.Scripts;
using SkitterPanic.Engine.Views;
using SkitterPanic.Platform;

namespace SkitterPanic.Scenes.Game;

/// <summary>
/// Keeps the run's account of its Scoins, since the score is what was not spent: what the coins
/// brought, what the thieves took in the play waves, and what the shop took in the upgrade waves.
/// A run's first wave starts it afresh. The game-over view shows it as collected, taken, spent and
/// kept; the shop says that its prices come off the score.
/// </summary>
internal sealed class ScoinsLedger(TextLabel summary) : Behaviour
{
    private int _last;
    private int _wave;
    private bool _over;
    private bool _written;

    public int Collected { get; private set; }

    public int Taken { get; private set; }

    public int Spent { get; private set; }

    protected override void Start() => _last = Scoins();

    protected override void Update()
    {
        var waves = Services.Waves;
        var wave = waves.CurrentDisplayWave;
        var over = waves.GameIsOver;
        var now = Scoins();
        var fresh = (wave == 1 && _wave != 1) || (_over && !over);
        if (fresh)
        {
            Collected = Taken = Spent = 0;
            _last = now;
        }
        _wave = wave;
        _over = over;
        var change = now - _last;
        _last = now;
        if (change > 0)
            Collected += change;
        else if (change < 0 && waves.CurrentWave is { Kind: WaveKind.Timed })
            Taken -= change;
        else if (change < 0)
            Spent -= change;
        // Written only while the view shows it and only when it changed, so play makes no new text.
        var shown = summary.gameObject.ActiveInHierarchy;
        if (fresh || change != 0)
            _written = false;
        if (shown && !_written)
        {
            _written = true;
            summary.Text = Summary(Collected, Taken, Spent, now);
        }
    }

    public static string Summary(int collected, int taken, int spent, int kept) => taken > 0
        ? string.Create(CultureInfo.InvariantCulture, $"Collected {collected}, stolen {taken}, spent {spent}: you keep {kept}")
        : string.Create(CultureInfo.InvariantCulture, $"Collected {collected}, spent {spent}: you keep {kept}");

    private int Scoins() => Services.Waves.GetWorldVariable(WorldVariables.SCOINS)?.IntValue ?? 0;
}
