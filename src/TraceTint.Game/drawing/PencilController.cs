using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>
/// The on-screen pencil. It holds no drawing logic: the play sequence and the per-frame input
/// move it. <see cref="translationPivot"/> is moved to the drawing position (z = 0) and scaled
/// by the drawing mode; <see cref="rotationPivot"/> below it turns about the screen axis; the
/// art and the tinted tip hang below that, with the tip at the rotation pivot's origin.
///
/// Contact state: lifted → dropping (<see cref="Drop"/>) → on the paper (the drop's animation
/// finished) → lifted again (<see cref="Lift"/> or <see cref="SetStartPositionAndRotation"/>).
/// Every movement first stops the previous movement animation without completing it, so a lift
/// during a drop cancels the drop and the pencil never reaches the paper. Only a finished drop
/// starts the scratching sound; lifting and placing stop it. Swings and angle changes are
/// separate rotation animations that are never stopped.
///
/// Made by <see cref="PencilTemplate.Instantiate"/>; lives until the game controller destroys
/// its object (level cleared, or another pen chosen).
/// </summary>
public sealed partial class PencilController : Component
{
    /// <summary>Distance from the target, along the rotation pivot's right direction, at which a lifted pencil hovers.</summary>
    public const float LiftOffset = 10f;

    /// <summary>Length of a drop or a lift.</summary>
    public const float LiftDropDuration = 0.3f;

    /// <summary>Length of a <see cref="SetAngle"/> turn.</summary>
    public const float SetAngleDuration = 0.5f;

    public string idPen = "";

    /// <summary>The tip colour last set.</summary>
    public Color color = Color.Black;

    public Transform? translationPivot;
    public Transform? rotationPivot;

    /// <summary>An off-screen point the pencil slides to when hidden.</summary>
    public Transform? hidePoint;

    public SpriteRenderer? tipRenderer;

    /// <summary>Scratching while tracing (a loop).</summary>
    public AudioSource? lineSFX;

    /// <summary>Scribbling while painting (a loop, paused and resumed).</summary>
    public AudioSource? colorSFX;

    /// <summary>The last movement animation of the translation pivot, or null.</summary>
    public Tween? liftDropTween;

    /// <summary>The pencil rests on the paper and may draw.</summary>
    public bool contactPaper;

    /// <summary>A drop is under way.</summary>
    public bool isDropping;

    /// <summary>The pencil is lifted or being lifted.</summary>
    public bool isLifting;

    public float minRotation = -4f;
    public float maxRotation = 4f;
    public float swingDuration = 0.4f;

    /// <summary>Which swing angle comes next: true for <see cref="maxRotation"/>.</summary>
    public bool isRotateDirect = true;

    public Ease ease = Ease.OutQuad;

    /// <summary>The painting sound is playing (not paused).</summary>
    public bool isColorDrawSFXPlaying;

    /// <summary>
    /// The camera the pencil is seen through: when set, the art is scaled every frame so that it
    /// is about <see cref="ScreenLength"/> canvas units long whatever the picture's zoom and the
    /// window's size (a small picture zoomed in would otherwise show a giant pencil).
    /// </summary>
    public Camera? sizingCamera;

    /// <summary>On-screen length of the pencil's art in canvas units (a 1080 × 1920 reference screen), before the mode's scale.</summary>
    public const float ScreenLength = 330f;

    /// <summary>Reference canvas the HUD is laid out on: the pencil keeps its size relative to it.</summary>
    private const float CanvasWidth = 1080f, CanvasHeight = 1920f;

    protected override void LateUpdate()
    {
        if (sizingCamera is not { IsDestroyed: false } camera || rotationPivot is null) return;
        if (rotationPivot.Children is not [var first, ..] || first.SceneObject.GetComponent<SpriteRenderer>()?.sprite is not { } art) return;
        var length = MathF.Max(art.size.X, art.size.Y);
        var screenW = (float)Runtime.Screen.Width;
        var screenH = (float)Runtime.Screen.Height;
        if (!(length > 0f) || !(screenW > 0f) || !(screenH > 0f) || !(camera.orthographicSize > 0f)) return;
        var canvasScale = MathF.Min(screenW / CanvasWidth, screenH / CanvasHeight);
        var s = ScreenLength * canvasScale * 2f * camera.orthographicSize / (length * screenH);
        if (!float.IsFinite(s)) return;
        s = Math.Clamp(s, 0.05f, 20f);
        rotationPivot.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Scale of the translation pivot per mode; null for a value that is none of the three.</summary>
    public static float? ModeScale(DrawMode mode) => mode switch
    {
        DrawMode.Line => 1.05f,
        DrawMode.Color => 1.3f,
        DrawMode.Gallery => 1.35f,
        _ => null,
    };

    /// <summary>Scales the translation pivot uniformly for <paramref name="mode"/>; any other value changes nothing.</summary>
    public void SetMode(DrawMode mode)
    {
        if (translationPivot is null || ModeScale(mode) is not { } s) return;
        translationPivot.LocalScale = new Vector3(s);
    }

    /// <summary>
    /// Puts the pencil, lifted, at the start of a new stroke or region: off the paper, the line
    /// sound stopped, moved to <paramref name="targetPosition"/> (plus the lift offset when
    /// <paramref name="offset"/>) and turned to <paramref name="angle"/> degrees, over
    /// <paramref name="duration"/> seconds, or at once when it is 0 or less.
    /// </summary>
    public void SetStartPositionAndRotation(Vector2 targetPosition, float angle, float duration, bool offset)
    {
        contactPaper = false;
        isDropping = false;
        isLifting = true;
        StopMovement();
        if (offset) targetPosition += LiftOffset * RightDirection;
        var target = new Vector3(targetPosition, 0f);
        if (duration > 0f)
        {
            if (translationPivot is not null) liftDropTween = translationPivot.TweenMove(target, duration).SetOwner(this);
            rotationPivot?.TweenLocalRotate(new Vector3(0f, 0f, angle), duration).SetOwner(this);
        }
        else
        {
            if (translationPivot is not null) translationPivot.Position = target;
            if (rotationPivot is not null) rotationPivot.LocalEulerAngles = new Vector3(0f, 0f, angle);
        }
        lineSFX?.Stop();
    }

    /// <summary>Moves onto the paper at <paramref name="targetPosition"/> over 0.3 s; when it lands it touches the paper and the line sound plays.</summary>
    public void Drop(Vector2 targetPosition)
    {
        StopMovement();
        isDropping = true;
        isLifting = false;
        if (translationPivot is null) { Landed(); return; }
        liftDropTween = translationPivot.TweenMove(new Vector3(targetPosition, 0f), LiftDropDuration)
            .SetOwner(this)
            .OnComplete(Landed);
    }

    /// <summary>Moves off the paper, to the lift offset beside <paramref name="targetPosition"/>, over 0.3 s; the line sound stops at once.</summary>
    public void Lift(Vector2 targetPosition)
    {
        lineSFX?.Stop();
        StopMovement();
        isLifting = true;
        contactPaper = false;
        isDropping = false;
        var target = new Vector3(targetPosition + LiftOffset * RightDirection, 0f);
        if (translationPivot is not null) liftDropTween = translationPivot.TweenMove(target, LiftDropDuration).SetOwner(this);
    }

    /// <summary>One swing: turns to the next swing angle over <see cref="swingDuration"/>; successive calls rock between the two.</summary>
    public void MakePenSmoothMove()
    {
        var angle = isRotateDirect ? maxRotation : minRotation;
        rotationPivot?.TweenLocalRotate(new Vector3(0f, 0f, angle), swingDuration).SetEase(ease).SetOwner(this);
        isRotateDirect = !isRotateDirect;
    }

    /// <summary>Sets <see cref="color"/> and the tip's colour.</summary>
    public void SetColor(Color c)
    {
        color = c;
        if (tipRenderer is not null) tipRenderer.color = c;
    }

    /// <summary>Moves the translation pivot to <paramref name="position"/> at once (z = 0).</summary>
    public void SetPosition(Vector2 position)
    {
        if (translationPivot is not null) translationPivot.Position = new Vector3(position, 0f);
    }

    /// <summary>The translation pivot's world x and y.</summary>
    public Vector2 GetPosition() => translationPivot is null ? Vector2.Zero : new Vector2(translationPivot.Position.X, translationPivot.Position.Y);

    /// <summary>Turns the rotation pivot to <paramref name="angle"/> degrees over 0.5 s.</summary>
    public void SetAngle(float angle) =>
        rotationPivot?.TweenLocalRotate(new Vector3(0f, 0f, angle), SetAngleDuration).SetOwner(this);

    /// <summary>Starts (or resumes) the painting sound unless it is already playing.</summary>
    public void OnColorDrawOn()
    {
        if (isColorDrawSFXPlaying) return;
        if (colorSFX is not null)
        {
            // A paused loop carries on where it stopped; a stopped one starts from the beginning.
            if (_colorSFXPaused) colorSFX.UnPause();
            else colorSFX.Play();
        }
        _colorSFXPaused = false;
        isColorDrawSFXPlaying = true;
    }

    /// <summary>Pauses the painting sound if it is playing, so the next <see cref="OnColorDrawOn"/> resumes it.</summary>
    public void OnColorDrawOff()
    {
        if (!isColorDrawSFXPlaying) return;
        colorSFX?.Pause();
        _colorSFXPaused = colorSFX is not null;
        isColorDrawSFXPlaying = false;
    }

    /// <summary>Slides the pencil to <see cref="hidePoint"/> over <paramref name="duration"/> seconds.</summary>
    public void Hide(float duration)
    {
        StopMovement();
        if (translationPivot is null || hidePoint is null) return;
        if (duration > 0f) liftDropTween = translationPivot.TweenMove(hidePoint.Position, duration).SetOwner(this);
        else translationPivot.Position = hidePoint.Position;
    }

    private bool _colorSFXPaused;

    /// <summary>World direction of the rotation pivot's local x axis, in the screen plane.</summary>
    private Vector2 RightDirection
    {
        get
        {
            if (rotationPivot is null) return Vector2.UnitX;
            var r = rotationPivot.Right;
            return new Vector2(r.X, r.Y);
        }
    }

    private void Landed()
    {
        contactPaper = true;
        isDropping = false;
        lineSFX?.Play();
    }

    /// <summary>Stops the last movement animation where it stands, without completing it, and forgets it.</summary>
    private void StopMovement()
    {
        if (liftDropTween is { IsActive: true }) liftDropTween.Kill(false);
        liftDropTween = null;
    }
}
