/*
 * Drives a PencilController with a HeadlessHost whose time moves only when a test steps it. xUnit
 * builds a new instance of the class for each test, so host, pencil and the list of played sounds
 * are not shared between tests. The usual path is a command such as Drop or Lift, some stepped
 * time, then a look at position, angle, flags and sounds. Many checks rest on timing: a drop is
 * still in the air after 0.2 seconds and has landed after 0.35.
 */
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Audio;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Tests.Drawing;

public sealed class PencilTests
{
    /// <summary>
    /// The initializer runs before the constructor body, so the host already exists when the pencil
    /// is instantiated.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly PencilController _pencil;

    public PencilTests()
    {
        _pencil = PencilController.CreateTemplate().Instantiate();
        _host.Step();
    }

    private Vector2 Position => _pencil.GetPosition();

    /// <summary>The rotation pivot's local z angle in −180…180.</summary>
    private float Angle
    {
        get
        {
            // Angles above 180 are wrapped to negative ones: 356 reads as -4, which lets the swing
            // and SetAngle tests compare signed values. Exactly 180 stays 180.
            var z = _pencil.rotationPivot!.LocalEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
    }

    private bool LineSoundPlaying => _pencil.lineSFX!.isPlaying;

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_new_pencil_waits_hidden_lifted_and_silent_with_a_black_tip()
    {
        Near(new Vector2(PencilController.HidePointPosition.X, PencilController.HidePointPosition.Y), Position);
        // Position is only two-dimensional, so this compares the full points and covers Z as well.
        Assert.Equal(_pencil.hidePoint!.Position, _pencil.translationPivot!.Position);
        Assert.False(_pencil.contactPaper);
        Assert.Equal(Color.Black, _pencil.tipRenderer!.color);
        Assert.False(LineSoundPlaying);
        Assert.False(_pencil.colorSFX!.isPlaying);
        Assert.NotNull(_pencil.tipRenderer.sprite);
        Assert.NotNull(_pencil.rotationPivot!.Find("Art")!.SceneObject.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Theory]
    [InlineData(DrawMode.Line, 1.05f)]
    [InlineData(DrawMode.Color, 1.3f)]
    [InlineData(DrawMode.Gallery, 1.35f)]
    public void SetMode_scales_the_translation_pivot_uniformly(DrawMode mode, float scale)
    {
        _pencil.SetMode(mode);

        Assert.Equal(new Vector3(scale), _pencil.translationPivot!.LocalScale);
    }

    [Fact]
    public void SetMode_with_a_value_outside_the_three_modes_keeps_the_scale()
    {
        _pencil.SetMode(DrawMode.Color);
        // A C# enum cast is not range-checked, so 7 really reaches SetMode. Color is set first so
        // that an unchanged 1.3 can be told from a reset to some other scale.
        _pencil.SetMode((DrawMode)7);

        Assert.Equal(new Vector3(1.3f), _pencil.translationPivot!.LocalScale);
    }

    [Fact]
    public void A_finished_drop_puts_the_pencil_on_the_paper_and_starts_the_scratch()
    {
        // A duration of 0 places the pencil at once, and offset: false puts it on the point
        // itself, without LiftOffset. The drop therefore starts from a known place.
        _pencil.SetStartPositionAndRotation(new Vector2(5, 5), 0, 0, offset: false);
        _pencil.Drop(new Vector2(20, 10));
        Assert.True(_pencil.isDropping);
        Assert.False(_pencil.isLifting);

        _host.StepSeconds(0.2f);
        Assert.False(_pencil.contactPaper);
        Assert.False(LineSoundPlaying);

        // Brings the total to 0.35 seconds. Contact, the end of isDropping and the scratch must
        // all have come between the two checks.
        _host.StepSeconds(0.15f);
        Assert.True(_pencil.contactPaper);
        Assert.False(_pencil.isDropping);
        Assert.True(LineSoundPlaying);
        Near(new Vector2(20, 10), Position);
        Assert.Equal(0f, _pencil.translationPivot!.Position.Z);
    }

    [Fact]
    public void Drop_then_Lift_within_the_drop_never_reaches_the_paper()
    {
        _pencil.SetStartPositionAndRotation(new Vector2(5, 5), 0, 0, offset: false);
        _pencil.Drop(new Vector2(20, 10));
        // Shorter than the 0.2 seconds after which the test above still finds no contact, so the
        // lift interrupts a drop in mid-air.
        _host.StepSeconds(0.15f);

        _pencil.Lift(new Vector2(30, 10));
        // Long enough for the cancelled drop to have landed, had it gone on running beside the
        // lift.
        _host.StepSeconds(1f);

        Assert.False(_pencil.contactPaper);
        // The flag describes a state, not a running animation: it is still true long after the
        // lift movement has ended.
        Assert.True(_pencil.isLifting);
        Assert.False(_pencil.isDropping);
        Assert.False(LineSoundPlaying);
        // The list of played sounds also catches a scratch that started and stopped between the
        // checks, which isPlaying alone would miss.
        Assert.DoesNotContain(PencilSounds.Scratch.name, _host.Audio.Played);
        // Lifted: hovering the lift offset to the right of the target.
        Near(new Vector2(30 + PencilController.LiftOffset, 10), Position);
    }

    [Fact]
    public void Lift_after_landing_stops_the_scratch_at_once_and_hovers_beside_the_target_along_the_pencil()
    {
        _pencil.SetStartPositionAndRotation(Vector2.Zero, 90, 0, offset: false);
        _pencil.Drop(new Vector2(10, 0));
        _host.StepSeconds(0.4f);
        Assert.True(LineSoundPlaying);

        _pencil.Lift(new Vector2(10, 0));
        // Checked before any further step, so sound and contact must end inside the Lift call and
        // not when its movement finishes.
        Assert.False(LineSoundPlaying);
        Assert.False(_pencil.contactPaper);
        _host.StepSeconds(0.4f);

        // Turned 90 degrees, the pencil's right direction is world up.
        Near(new Vector2(10, PencilController.LiftOffset), Position);
    }

    [Fact]
    public void SetStartPositionAndRotation_with_no_duration_places_and_turns_at_once_lifted_and_silent()
    {
        _pencil.Drop(new Vector2(3, 3));
        _host.StepSeconds(0.4f);
        // Proves that the scratch is running, so the silence asserted below is the work of the
        // placing call.
        Assert.True(LineSoundPlaying);

        _pencil.SetStartPositionAndRotation(new Vector2(40, -20), 30, 0, offset: true);

        // The offset follows the pencil's direction before the turn (0 degrees: world right).
        Near(new Vector2(40 + PencilController.LiftOffset, -20), Position);
        Assert.Equal(30f, Angle, 3);
        Assert.False(_pencil.contactPaper);
        Assert.True(_pencil.isLifting);
        Assert.False(LineSoundPlaying);
    }

    [Fact]
    public void SetStartPositionAndRotation_over_time_glides_there_and_cancels_a_drop_under_way()
    {
        _pencil.SetStartPositionAndRotation(Vector2.Zero, 0, 0, offset: false);
        _pencil.Drop(new Vector2(10, 0));
        // Three frames leave the drop unfinished, which is the state the next call has to cancel.
        _host.Step(3);

        _pencil.SetStartPositionAndRotation(new Vector2(50, 50), 20, 0.4f, offset: false);
        _host.StepSeconds(0.2f);
        // Half-way through the 0.4 seconds the pencil must be between the ends. The wide range
        // leaves the easing curve free to change.
        Assert.InRange(Position.X, 1f, 49f);

        _host.StepSeconds(0.3f);
        Near(new Vector2(50, 50), Position);
        Assert.Equal(20f, Angle, 2);
        // Half a second has passed since the drop was replaced, more than a drop needs, so one
        // that had survived would show here as contact.
        Assert.False(_pencil.contactPaper);
        Assert.False(LineSoundPlaying);
    }

    [Fact]
    public void Successive_swings_rock_the_pencil_to_4_then_minus_4_degrees()
    {
        _pencil.MakePenSmoothMove();
        // The wait outlasts one swing, so the angle is read at rest. Stepping less would catch the
        // pencil on its way.
        _host.StepSeconds(0.45f);
        Assert.Equal(4f, Angle, 2);

        _pencil.MakePenSmoothMove();
        _host.StepSeconds(0.45f);
        Assert.Equal(-4f, Angle, 2);
        Assert.True(_pencil.isRotateDirect);
    }

    [Fact]
    public void SetAngle_turns_the_rotation_pivot_over_half_a_second()
    {
        _pencil.SetAngle(-30);
        _host.StepSeconds(0.25f);
        // Only shows that the turn is under way after half its time: a jump to -30 or no movement
        // at all would fail.
        Assert.InRange(Angle, -29f, -1f);

        _host.StepSeconds(0.3f);
        Assert.Equal(-30f, Angle, 2);
    }

    [Fact]
    public void The_painting_sound_plays_once_for_two_ons_pauses_and_resumes_where_it_stopped()
    {
        _pencil.OnColorDrawOff(); // not playing: nothing happens
        Assert.False(_pencil.isColorDrawSFXPlaying);
        Assert.Empty(_host.Audio.Played);

        _pencil.OnColorDrawOn();
        _pencil.OnColorDrawOn();
        // The second call finds the sound already playing and must not add another entry to the
        // list.
        Assert.Single(_host.Audio.Played);
        Assert.True(_pencil.colorSFX!.isPlaying);
        _host.StepSeconds(0.5f);

        _pencil.OnColorDrawOff();
        Assert.False(_pencil.colorSFX.isPlaying);
        // Read after the pause. The exact comparison below then shows that half a second of
        // stepped time does not advance a paused clip.
        var heldAt = _pencil.colorSFX.time;
        _host.StepSeconds(0.5f);
        Assert.Equal(heldAt, _pencil.colorSFX.time);

        _pencil.OnColorDrawOn();
        Assert.True(_pencil.colorSFX.isPlaying);
        Assert.Single(_host.Audio.Played); // resumed, not started again
        Assert.True(_pencil.colorSFX.time >= heldAt);
    }

    [Fact]
    public void SetColor_tints_the_tip()
    {
        var red = new Color(0.9f, 0.1f, 0.1f, 1f);
        _pencil.SetColor(red);

        Assert.Equal(red, _pencil.color);
        Assert.Equal(red, _pencil.tipRenderer!.color);
    }

    [Fact]
    public void Hide_slides_the_pencil_to_its_hide_point_and_stops_a_drop()
    {
        _pencil.SetStartPositionAndRotation(Vector2.Zero, 0, 0, offset: false);
        _pencil.Drop(new Vector2(10, 10));
        _host.Step();

        _pencil.Hide(0.6f);
        _host.StepSeconds(0.3f);
        // Half of the 0.6 seconds has gone, so being at the hide point already would mean that the
        // duration was ignored.
        Assert.NotEqual(_pencil.hidePoint!.Position, _pencil.translationPivot!.Position);
        _host.StepSeconds(0.4f);

        Assert.Equal(_pencil.hidePoint.Position, _pencil.translationPivot.Position);
        // By now 0.7 seconds have passed, in which the earlier drop would have reached the paper
        // if Hide had left it running.
        Assert.False(_pencil.contactPaper);
    }

    [Fact]
    public void Destroying_the_pencil_mid_drop_ends_its_animations_quietly()
    {
        _pencil.Drop(new Vector2(10, 10));
        // Together with the drop this gives two animations under way on different pivots when the
        // object is destroyed.
        _pencil.MakePenSmoothMove();
        _host.Step();

        // Capturing starts before Destroy, so errors from the destruction itself and from the
        // following frames are both seen. The half second outlasts a drop and a swing.
        using var log = Log.Capture();
        _pencil.SceneObject.Destroy();
        _host.StepSeconds(0.5f);

        Assert.Equal(0, _host.Runtime.Tweens.Count);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(_pencil.lineSFX!.isPlaying);
    }
}
