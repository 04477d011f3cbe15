using System.Numerics;
using SkitterPanic.Platform;

namespace _Project.Scripts;

/// <summary>The pooled coin: spins and rises each time it is handed out; when collected it adds one Scoin.</summary>
public sealed class CoinAnimation : Behaviour
{
    private const float SpinSeconds = 0.5f;
    private const float RiseHeight = 1.2f;

    private static readonly Vector3 OneTurn = new(0f, 360f, 0f);
    private static readonly Vector3 PlusCoinsAngles = new(-90f, 0f, 0f);

    /// <summary>Seconds of the coin's rise.</summary>
    public float tweenDuration = 0.1f;

    protected internal override void OnSpawned()
    {
        var tweens = Services.Tweens;
        var start = gameObject.Position;
        tweens.Rotate(gameObject, OneTurn, SpinSeconds, RotateMode.FastBeyond360);
        tweens.Move(gameObject, new Vector3(start.X, start.Y + RiseHeight, 0f), tweenDuration, Ease.OutCubic, snapping: false);
    }

    /// <summary>Called by name by the coin's own set-up when the coin is collected.</summary>
    private void SpawnScoinsParticle()
    {
        var scoins = Services.Waves.GetWorldVariable(WorldVariables.SCOINS);
        Services.Pool.SpawnOutsidePool(PoolNames.PLUS_COINS, gameObject.Position, PlusCoinsAngles);
        if (scoins is not null)
            scoins.IntValue += 1;
    }
}
