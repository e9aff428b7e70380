using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Albums;
using TraceTint.Game.Content;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Levels;

// The album's side of play: every stroke of the level is recorded, and the finished picture,
// in the player's colours, goes to the album at the win.
public sealed partial class Script
{
    /// <summary>The strokes of the level in play, from its start (see <see cref="StrokeRecording"/>).</summary>
    public StrokeRecording recording = new();

    private float _recordingStart;

    /// <summary>Seconds since the level began, the clock of <see cref="recording"/>.</summary>
    private float RecordingTime => Time.Time - _recordingStart;

    private void StartRecording()
    {
        // Emptied, not made anew: the room it grew to serves the next level (the album keeps copies).
        recording.Clear();
        _recordingStart = Time.Time;
    }

    /// <summary>
    /// The finished picture as plain data: every region (display-only ones too) in the order
    /// they are drawn, each in the colour it was flooded with, the outlines and decorations.
    /// </summary>
    public PictureDrawing FinishedPicture()
    {
        var fills = recording.FillColours();
        var regions = new List<(int order, int k, DrawnRegion region)>();
        if (levelInstance is not null)
        {
            var playable = 0;
            var shown = 0;
            for (var k = 0; k < levelInstance.colorSplines.Count; k++)
            {
                var spline = levelInstance.colorSplines[k];
                ColorArea? area;
                var color = Color.White;
                if (spline.GetComponent<ColorAreaPoints>() is not null)
                {
                    area = playable < colorAreaInstances.Count ? colorAreaInstances[playable] : null;
                    color = fills.TryGetValue(playable, out var c) ? c : area?.paperColor ?? Color.White;
                    playable++;
                }
                else
                {
                    area = shown < unusedColorAreaInstances.Count ? unusedColorAreaInstances[shown] : null;
                    color = area?.paperColor ?? Color.White;
                    shown++;
                }
                var rings = new List<Vector2[]> { GameUtility.GetSampleVector2Positions(spline, false) };
                foreach (var child in spline.Transform.Children)
                    if (child.SceneObject.GetComponent<Spline>() is { } ring) rings.Add(GameUtility.GetSampleVector2Positions(ring, false));
                regions.Add((area?.meshRenderer?.sortingOrder ?? 0, k, new DrawnRegion(rings.ToArray(), color)));
            }
        }
        var strokes = new List<DrawnStroke>();
        foreach (var outline in decorOutlines.Concat(masterOutlineInstances))
            foreach (var stroke in outline.subOutlines)
            {
                var color = stroke.lineRenderer?.sharedMaterial?.GetColor(shaderId_Color) ?? Color.Black;
                strokes.Add(new DrawnStroke(stroke.points.ToArray(), stroke.radius, color.WithAlpha(1f)));
            }
        var sprites = levelInstance?.template?.decorSprites.Select(d => new DrawnSprite(d.sprite.path, d.position, d.size)).ToList() ?? [];

        var b = WholePictureBound();
        if (b.X > b.Z) b = new Vector4(-50, -50, 50, 50);
        var pad = SubOutline.TemplateLineWidth;
        var bounds = new Rect(b.X - pad, b.Y - pad, b.Z - b.X + 2 * pad, b.W - b.Y + 2 * pad);
        var ordered = regions.OrderBy(r => r.order).ThenBy(r => r.k).Select(r => r.region).ToList();
        return new PictureDrawing(bounds, mainCamera?.backgroundColor ?? Color.White, ordered, strokes, sprites);
    }

    /// <summary>Hands the finished picture to the album (written off the main thread); nothing when the game has no album.</summary>
    private void KeepInAlbum(float accuracy)
    {
        if (Album.Of(Runtime) is not { } album || levelInstance is null) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var user = User;
        var record = new AlbumRecord
        {
            picture = levelInstance.template?.id ?? levelInstance.Name,
            level = user.level,
            theme = drawMode == DrawMode.Gallery ? "Gallery" : user.currentThemes,
            gallery = drawMode == DrawMode.Gallery ? idLevelGallery : "",
            date = UserData.TimeSource.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            accuracy = accuracy,
            seconds = RecordingTime,
        };
        var drawing = FinishedPicture();
        (record.x, record.y, record.width, record.height) = (drawing.bounds.X, drawing.bounds.Y, drawing.bounds.Width, drawing.bounds.Height);
        album.Keep(record, drawing, recording, System.Diagnostics.Stopwatch.GetElapsedTime(started));
    }
}
