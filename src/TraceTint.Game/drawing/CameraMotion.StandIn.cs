/*
 * Frames the level's orthographic camera on a box and shows the results card as three texts. The
 * two classes share no state. Camera must be assigned before either Fit overload runs, since both
 * use it unchecked. For the card, Create wires the texts and leaves it inactive, SetData fills
 * them, and Play and Stop switch it on and off.
 */
using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY stand-ins until the pencil branch (camera framing and capture card) lands: the
// members the game controller uses. Delete this file at merge.

/// <summary>Camera framing (stand-in): centres the camera on a box and zooms so it fits with a margin.</summary>
public sealed class CameraMotion : Component
{
    public Camera camera = null!;
    public float minOrthographicSize = 60f, maxOrthographicSize = 160f;
    public bool playState = true;
    /// <summary>
    /// Goes up once per box fit; the gallery overload leaves it and playState alone.
    /// </summary>
    public int fitCount;

    /// <summary>
    /// Nothing to prepare: Fit reads the camera's aspect and the size limits afresh on each call.
    /// </summary>
    public void Initialize() { }

    public void Fit(Vector2 p, Vector2 s, bool playState, float duration, bool isGallery)
    {
        this.playState = playState;
        fitCount++;
        // Orthographic size is half the view's height, so the width is converted through the
        // aspect and the tighter side wins. A 100×100 box at aspect 0.5 gives max(50, 100) = 100,
        // then 125 in play or 160 when completed. The floor on the aspect prevents division by
        // zero.
        var size = MathF.Max(s.Y / 2f, s.X / (2f * MathF.Max(camera.aspect, 1e-3f))) * (playState ? 1.25f : 1.6f);
        // Only play fits are limited; a completed picture may need a larger view than the maximum.
        if (playState) size = System.Math.Clamp(size, minOrthographicSize, maxOrthographicSize);
        var target = new Vector3(p, camera.Transform.LocalPosition.Z);
        if (duration > 0)
        {
            // Stops earlier glides, which would otherwise compete with the new ones for the same
            // size and position.
            camera.KillTweens();
            camera.Transform.KillTweens();
            camera.TweenOrthoSize(size, duration).SetOwner(this);
            camera.Transform.TweenLocalMove(target, duration).SetOwner(this);
        }
        else
        {
            camera.orthographicSize = size;
            camera.Transform.LocalPosition = target;
        }
    }

    public void Fit(Vector2 position, int targetOrthographicSize)
    {
        // Zero or less keeps the current zoom and only moves the camera.
        if (targetOrthographicSize > 0) camera.TweenOrthoSize(targetOrthographicSize, 0.5f).SetOwner(this);
        camera.Transform.TweenLocalMove(new Vector3(position, -10), 0.5f).SetOwner(this);
    }
}

/// <summary>The results card (stand-in): texts and a shown flag.</summary>
public sealed class CaptureImageUIController : Component
{
    public Text textName = null!, textComment = null!, textAccuracy = null!;
    public Sprite? avatar, icon;
    public float accuracy;

    /// <summary>
    /// Only the three strings reach the screen; accuracy is stored separately, so the caller keeps
    /// it in step with stringAccuracy.
    /// </summary>
    public void SetData(Sprite? avatar, string name, string comment, string stringAccuracy, Sprite? icon, float accuracy)
    {
        this.avatar = avatar;
        this.icon = icon;
        this.accuracy = accuracy;
        textName.text = name;
        textComment.text = comment;
        textAccuracy.text = stringAccuracy;
    }

    public void Play()
    {
        if (SceneObject.ActiveSelf) return;
        SceneObject.SetActive(true);
    }

    public void Stop()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>An inactive card with its three texts under <paramref name="canvas"/>.</summary>
    public static CaptureImageUIController Create(Transform canvas)
    {
        var root = UIObjects.Create("CaptureImage", canvas).Anchor(new Vector2(0.5f, 0.5f), new Vector2(800, 900), new Vector2(0, 120));
        var card = root.Add<CaptureImageUIController>();
        Text MakeText(string name, float y, int fontSize)
        {
            var rt = UIObjects.Create(name, root).Anchor(new Vector2(0.5f, 0.5f), new Vector2(760, 90), new Vector2(0, y));
            var t = rt.Add<Text>();
            t.fontSize = fontSize;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
            t.color = Color.Black;
            return t;
        }
        card.textName = MakeText("Name", 380, 40);
        card.textComment = MakeText("Comment", -330, 56);
        card.textAccuracy = MakeText("Accuracy", -410, 48);
        // Hidden last, once the texts are wired, so the card stays unseen until Play.
        root.SceneObject.SetActive(false);
        return card;
    }
}
