/*
 * Drives a StickFade by hand in steps of a sixtieth of a second and checks its opacity before keys
 * steer, half-way through the fade, after it and after a press.
 */
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

public class StickFadeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_stick_fades_while_keys_steer_and_comes_back_at_a_press()
    {
        var fade = new StickFade();
        Advance(fade, StickFade.FadeSeconds / 2f);
        Assert.Equal(1f, fade.Opacity);

        fade.KeysSteered();
        Advance(fade, StickFade.FadeSeconds / 2f);
        Assert.InRange(fade.Opacity, 0.3f, 0.7f);
        Advance(fade, StickFade.FadeSeconds);
        Assert.Equal(0f, fade.Opacity);

        fade.Pointed();
        Advance(fade, StickFade.FadeSeconds + Frame);
        Assert.Equal(1f, fade.Opacity);
    }

    private static void Advance(StickFade fade, float seconds)
    {
        // Steps are whole frames, so the time advanced can pass the requested seconds by up to
        // about one frame.
        for (var time = 0f; time < seconds; time += Frame)
            fade.Advance(Frame);
    }
}
