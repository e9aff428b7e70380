using System.Collections.Immutable;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>
/// A review scene of the screen kit: a sample popup holding a scrolling list of pens, built with
/// <see cref="UIKit"/> over a list screen (header, title, back button, a list of numbered
/// entries), both opened on the first frame (the screen with the shared opening animation, the
/// popup with its fade), with the keyboard focus on one popup entry (its frame drawn by
/// <see cref="FocusRing"/>).
/// Every part is real: the list scrolls by drag and wheel, Tab, the arrows, Enter and Escape work,
/// and the close button closes. On a fixed frame time (<see cref="FrameTime"/>) frame
/// <see cref="SettledFrame"/> and later show the popup fully in.
/// </summary>
public sealed class ScreenKitDemo : Component
{
    public const float FrameTime = 1f / 60f;

    /// <summary>A frame by which the list screen has opened, the popup has faded in and the focus is shown.</summary>
    public const int SettledFrame = 100;

    /// <summary>The entry focused once the popup is in.</summary>
    public const int FocusedEntry = 4;

    /// <summary>Pens shown, one entry each; pictures come from the content folder when it has them.</summary>
    public static readonly ImmutableArray<string> Pens = ["normal", "crayon", "marker", "brush", "rainbow", "candy", "bee", "bunny", "forest", "ocean", "golden", "starry"];

    public PopupParts popup = null!;
    public ListScreenParts screen = null!;
    public UIList<Button> list = null!;
    private int _frames;

    /// <summary>Builds the scene on <paramref name="runtime"/>: a camera, the page, the popup and the focus frame.</summary>
    public static ScreenKitDemo Build(Runtime runtime)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().backgroundColor = UIKit.Paper;

        UISprites.Provider ??= UISprites.Cached(ArtLoader.Load);
        var canvas = UIObjects.Create("Canvas");
        canvas.Add<Canvas>();
        UIKit.Label(canvas, "Heading", new Vector2(0f, 820f), new Vector2(1000f, 140f), 80, UIKit.Ink, FontStyle.Bold).text = "Trace & Tint";

        var parts = UIKit.Popup(canvas, "PensPopup", new Vector2(960f, 1500f), "PENS", new Vector2(0f, -60f));
        var area = UIObjects.Create("ListArea", parts.Panel);
        area.Stretch();
        area.offsetMin = new Vector2(40f, 230f);
        area.offsetMax = new Vector2(-40f, -190f);
        var items = UIKit.List(area, Pens, new ListGrid(3, new Vector2(260f, 300f), 24f, 20f), (pen, i, cell) =>
        {
            var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, cell.sizeDelta, UISprites.RoundedRect, new Color(0.95f, 0.94f, 0.97f));
            var button = face.rectTransform.Add<Button>();
            button.transition = SelectionTransition.Scale;
            var picture = UIKit.Picture(face.rectTransform, "Pen", new Vector2(200f, 200f));
            picture.rectTransform.anchoredPosition = new Vector2(0f, 25f);
            if (UISprites.Get($"pens/{pen}/list.svg") is { } art)
            {
                picture.sprite = art;
                picture.Enabled = true;
            }
            UIKit.Label(face.rectTransform, "Name", new Vector2(0f, -112f), new Vector2(250f, 60f), 34, UIKit.Ink, FontStyle.Bold).text = pen.ToUpperInvariant();
            if (i >= 6)
            {
                var lockArt = UISprites.Icon("lock");
                var badge = UIKit.Panel(face.rectTransform, "Lock", new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(64f, 64f),
                    lockArt ?? UISprites.Circle, lockArt is null ? UIKit.Alert : Color.White);
                badge.raycastTarget = false;
            }
            return button;
        });
        var (select, _) = UIKit.PillButton(parts.Panel, "ButtonSelect", UIKit.BottomCentre, new Vector2(0f, 50f), new Vector2(460f, 140f), "done", "SELECT", UIKit.Go);
        select.onClick.AddListener(() => parts.Fade.Close());

        // Behind it, a list screen as the gallery, pen and theme screens build theirs.
        var screen = UIKit.ListScreen(canvas, "GalleryScreen", "GALLERY");
        screen.Root.SceneObject.Transform.SetSiblingIndex(1);
        screen.Back.onClick.AddListener(() => screen.Fade.Close());
        UIKit.List(screen.ListArea, Enumerable.Range(0, 8).ToArray(), new ListGrid(0, new Vector2(440f, 440f)), (n, i, cell) =>
        {
            var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, cell.sizeDelta, UISprites.RoundedRect, Color.White);
            UIKit.Label(face.rectTransform, "Number", Vector2.Zero, new Vector2(300f, 200f), 120, UIKit.Calm, FontStyle.Bold).text = $"{n + 1}";
            return face.rectTransform.Add<Button>();
        });

        FocusRing.Create();
        return canvas.SceneObject.AddComponent(new ScreenKitDemo { popup = parts, list = items, screen = screen });
    }

    protected override void Start()
    {
        screen.Opening.Play();
        popup.Fade.Open();
    }

    protected override void Update()
    {
        if (++_frames != 15) return;
        // Shown as a keyboard player would see it: the focus on an entry while the popup settles.
        FocusNavigator.Of(Runtime).Focus(list.entries[FocusedEntry]);
    }
}
