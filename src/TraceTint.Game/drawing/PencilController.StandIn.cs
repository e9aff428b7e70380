/*
 * Moves a pencil by tweening its translation pivot, while a rotation pivot nested under it carries
 * the tilt. Placing, dropping, lifting and hiding share one tween slot, and each stops the move in
 * progress before starting its own, so two moves never pull on the pivot together. Paper contact
 * is reported only when a drop runs to its end, and is withdrawn as soon as a lift or a new
 * placement begins. The pivots and hide point must be assigned before these calls, as the template
 * method does.
 */
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY stand-in until the pencil branch lands: the members the game controller uses, with
// the drop/lift/contact timing play depends on and no art or sound. Delete this file at merge.

/// <summary>The on-screen pencil (stand-in).</summary>
public sealed class PencilController : Component
{
    public string idPen = "";
    public Color color = Color.Black;
    public SceneObject translationPivot = null!;
    public SceneObject rotationPivot = null!;
    public SceneObject hidePoint = null!;
    public Tween? liftDropTween;
    public bool contactPaper, isDropping, isLifting;
    public bool isRotateDirect = true;
    public bool isColorDrawSFXPlaying;
    public DrawMode mode;

    public void SetMode(DrawMode drawMode)
    {
        // A mode without a scale of its own yields -1, and the check below then leaves both the
        // mode and the current scale as they were.
        var s = drawMode switch { DrawMode.Line => 1.05f, DrawMode.Color => 1.3f, DrawMode.Gallery => 1.35f, _ => -1f };
        if (s < 0) return;
        mode = drawMode;
        translationPivot.Transform.LocalScale = new Vector3(s);
    }

    public void SetStartPositionAndRotation(Vector2 targetPosition, float angle, float duration, bool offset)
    {
        contactPaper = false; isDropping = false; isLifting = true;
        StopMove();
        // Uses the tilt from before this call's turn to the new angle: with the pivot unturned, a
        // target of (5, 5) becomes (15, 5).
        if (offset) targetPosition += 10f * rotationPivot.Transform.Right.ToVector2();
        if (duration > 0)
        {
            liftDropTween = translationPivot.Transform.TweenMove(new Vector3(targetPosition, 0), duration).SetOwner(this);
            rotationPivot.Transform.TweenLocalRotate(new Vector3(0, 0, angle), duration).SetOwner(this);
        }
        else
        {
            translationPivot.Transform.Position = new Vector3(targetPosition, 0);
            rotationPivot.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }

    public void Drop(Vector2 targetPosition)
    {
        StopMove();
        isDropping = true; isLifting = false;
        // Contact begins 0.3 s after the call, on completion, so drawing that waits for it starts
        // with the tip at the target.
        liftDropTween = translationPivot.Transform.TweenMove(new Vector3(targetPosition, 0), 0.3f).SetOwner(this)
            .OnComplete(() => { contactPaper = true; isDropping = false; });
    }

    public void Lift(Vector2 targetPosition)
    {
        StopMove();
        isLifting = true; contactPaper = false; isDropping = false;
        liftDropTween = translationPivot.Transform.TweenMove(new Vector3(targetPosition + 10f * rotationPivot.Transform.Right.ToVector2(), 0), 0.3f).SetOwner(this);
    }

    public void MakePenSmoothMove()
    {
        // The angles are absolute, so repeated calls swing between 4 and -4 degrees without adding
        // up.
        rotationPivot.Transform.TweenLocalRotate(new Vector3(0, 0, isRotateDirect ? 4f : -4f), 0.4f).SetOwner(this);
        isRotateDirect = !isRotateDirect;
    }

    public void SetColor(Color c) => color = c;
    public void SetPosition(Vector2 p) => translationPivot.Transform.Position = new Vector3(p, 0);
    public Vector2 GetPosition() => translationPivot.Transform.Position.ToVector2();
    public void OnColorDrawOn() => isColorDrawSFXPlaying = true;
    public void OnColorDrawOff() => isColorDrawSFXPlaying = false;

    public void Hide(float duration)
    {
        StopMove();
        liftDropTween = translationPivot.Transform.TweenMove(hidePoint.Transform.Position, duration).SetOwner(this);
    }

    private void StopMove()
    {
        // Passing false stops the tween without completing it, so a drop cut short never sets
        // contactPaper.
        if (liftDropTween is { IsActive: true }) liftDropTween.Kill(false);
        liftDropTween = null;
    }

    /// <summary>A pencil object for pen <paramref name="id"/>: pivots and an off-screen hide point.</summary>
    public static PencilController CreateTemplate(string id)
    {
        var root = new SceneObject("Pencil " + id);
        var pencil = root.AddComponent<PencilController>();
        pencil.idPen = id;
        pencil.translationPivot = new SceneObject("TranslationPivot");
        pencil.translationPivot.Transform.SetParent(root.Transform, false);
        pencil.rotationPivot = new SceneObject("RotationPivot");
        pencil.rotationPivot.Transform.SetParent(pencil.translationPivot.Transform, false);
        pencil.hidePoint = new SceneObject("HidePoint");
        // Parented to the root, not the translation pivot, so the hiding target stays put while
        // the pencil moves.
        pencil.hidePoint.Transform.SetParent(root.Transform, false);
        pencil.hidePoint.Transform.LocalPosition = new Vector3(160, -260, 0);
        return pencil;
    }
}
