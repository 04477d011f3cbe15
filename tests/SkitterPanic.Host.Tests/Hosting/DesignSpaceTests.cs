/*
 * Checks the arithmetic that places things on the 1280 by 720 design canvas: the letterbox in the
 * window, the arena camera and the touch stick, together with the timing curves of the view
 * animations. The tests call static functions with plain numbers and share no state, so they can
 * run in any order. Expected values are either literals or built from the constants of the tested
 * classes, so changing such a constant moves both sides together, while changing a literal
 * geometry breaks a test.
 */
using System.Numerics;
using SkitterPanic.Engine.Input;
using SkitterPanic.Hosting;

namespace SkitterPanic.Host.Tests.Hosting;

public class DesignSpaceTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1)]
    [InlineData(1920, 1080, 0, 0, 1.5)]
    [InlineData(1280, 1024, 0, 152, 1)]
    [InlineData(2000, 720, 360, 0, 1)]
    [InlineData(640, 720, 0, 180, 0.5)]
    public void The_canvas_fits_the_window_centred_with_bars(float width, float height, float x, float y, float scale)
    {
        // The smaller of the two window ratios sets the scale, and the leftover is halved into
        // bars: 1280 by 1024 gives min(1, 1.42) = 1, and (1024 - 720) / 2 = 152 above and below.
        var letterbox = Letterbox.Fit(width, height);

        Assert.Equal(new Letterbox(x, y, 1280f * scale, 720f * scale), letterbox);
        Assert.Equal(Vector2.Zero, letterbox.ToDesign(new Vector2(x, y)));
        Assert.Equal(new Vector2(640f, 360f), letterbox.ToDesign(new Vector2(width / 2f, height / 2f)));
    }

    [Fact]
    public void A_point_on_a_bar_falls_outside_the_canvas()
    {
        var letterbox = Letterbox.Fit(1280f, 1024f);

        // The bar is 152 high here, so y = 100 maps to 100 - 152 = -52. The result must stay
        // negative rather than be clamped to the canvas edge.
        Assert.True(letterbox.ToDesign(new Vector2(640f, 100f)).Y < 0f);
    }

    /// <summary>
    /// The rows fix 76 pixels per world unit around (640, 384), with y flipped: world (1, 1) gives
    /// 640 + 76 = 716 and 384 - 76 = 308.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 640f, 384f)]
    [InlineData(1f, 1f, 716f, 308f)]
    [InlineData(-5f, -4f, 260f, 688f)]
    public void The_arena_camera_is_centred_below_the_hud_with_y_up(float worldX, float worldY, float designX, float designY)
    {
        Assert.Equal(new Vector2(designX, designY), WorldProjection.ToDesign(new Vector2(worldX, worldY)));
    }

    [Fact]
    public void The_stick_sits_bottom_left_at_eight_pixels_per_unit()
    {
        var centre = StickGeometry.Centre(TouchStick.DefaultRingSize);

        Assert.Equal(80f, StickGeometry.RingRadius(TouchStick.DefaultRingSize));
        Assert.Equal(new Vector2(StickGeometry.Margin + 80f, 720f - StickGeometry.Margin - 80f), centre);
    }

    /// <summary>
    /// Offsets are divided by the ring radius of 80 and y changes sign, so 40 pixels up gives 0.5.
    /// Beyond the ring only the direction counts: (-300, -300) shrinks to length one, about 0.707
    /// on each axis.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(80f, 0f, 1f, 0f)]
    [InlineData(0f, -40f, 0f, 0.5f)]
    [InlineData(0f, 40f, 0f, -0.5f)]
    [InlineData(300f, 0f, 1f, 0f)]
    [InlineData(-300f, -300f, -0.70710677f, 0.70710677f)]
    public void A_drag_on_the_ring_gives_axes_up_to_length_one_with_y_up(float dx, float dy, float axisX, float axisY)
    {
        var centre = StickGeometry.Centre(TouchStick.DefaultRingSize);

        var axes = StickGeometry.AxesAt(TouchStick.DefaultRingSize, centre + new Vector2(dx, dy));

        Assert.Equal(axisX, axes.X, 5);
        Assert.Equal(axisY, axes.Y, 5);
    }

    [Fact]
    public void Only_a_press_on_or_near_the_ring_grabs_the_stick()
    {
        var centre = StickGeometry.Centre(TouchStick.DefaultRingSize);

        // With a radius of 80, a press 15 pixels outside the ring still grabs and one 40 pixels
        // outside does not. A ring of zero size refuses even a press at its centre.
        Assert.True(StickGeometry.CanGrab(TouchStick.DefaultRingSize, centre + new Vector2(95f, 0f)));
        Assert.False(StickGeometry.CanGrab(TouchStick.DefaultRingSize, centre + new Vector2(120f, 0f)));
        Assert.False(StickGeometry.CanGrab(Vector2.Zero, centre));
    }

    [Fact]
    public void At_full_deflection_the_knob_touches_the_ring()
    {
        var centre = StickGeometry.Centre(TouchStick.DefaultRingSize);

        var knob = StickGeometry.KnobCentre(TouchStick.DefaultRingSize, TouchStick.DefaultKnobSize, new Vector2(0f, 1f));

        // The knob's centre travels 40 of the ring's 80 pixels, which leaves room for the knob's
        // own radius; axis y = 1 moves it up, towards smaller design y.
        Assert.Equal(centre + new Vector2(0f, -40f), knob);
    }

    [Fact]
    public void Show_and_press_animations_run_their_course_once()
    {
        Assert.Equal(Animations.ViewStartScale, Animations.ShowScale(Animations.ShowProgress(5f, 5f)));
        Assert.Equal(1f, Animations.ShowScale(Animations.ShowProgress(5f, 5f + Animations.ViewShowSeconds)));
        // A start time of negative infinity counts as a show long finished, so progress is 1 and
        // not NaN or 0.
        Assert.Equal(1f, Animations.ShowProgress(float.NegativeInfinity, 0f));
        Assert.Equal(Animations.PressScale, Animations.PressedScale(2f, 2f));
        Assert.Equal(1f, Animations.PressedScale(2f, 3f));
        Assert.Equal(Animations.SizePopScale, Animations.SizePop(1f, 1f));
        Assert.Equal(1f, Animations.SizePop(1f, 1f + Animations.SizePopSeconds));
    }
}
