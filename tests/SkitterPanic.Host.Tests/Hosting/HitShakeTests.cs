/*
 * Samples the hit shake's offset as a pure function of the seconds since the hit.
 */
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

public class HitShakeTests
{
    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0.01f, true)]
    [InlineData(0.2f, true)]
    [InlineData(HitShake.Seconds, false)]
    [InlineData(2f, false)]
    public void The_picture_shakes_only_shortly_after_a_hit_and_never_further_than_the_largest_jolt(float sinceHit, bool shakes)
    {
        var offset = HitShake.Offset(sinceHit);

        Assert.Equal(shakes, offset.Length() > 0f);
        // Each axis may reach Pixels, so a diagonal jolt is up to the square root of two longer.
        Assert.True(offset.Length() <= HitShake.Pixels * MathF.Sqrt(2f));
    }

    [Fact]
    public void The_jolts_fade()
    {
        // Takes the largest of 100 samples, as a single moment of a shake may lie near zero.
        static float Largest(float from, float to) =>
            Enumerable.Range(0, 100).Select(i => HitShake.Offset(from + ((to - from) * i / 100f)).Length()).Max();

        Assert.True(Largest(0.2f, 0.3f) < Largest(0f, 0.1f) / 2f);
    }
}
