using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Audio;

namespace TraceTint.Game.Drawing;

/// <summary>
/// One pen skin's pencil template: data, never a live object. <see cref="Instantiate"/> builds a
/// fresh pencil on every call. The game controller keeps one per skin and picks by
/// <see cref="idPen"/>.
/// </summary>
public sealed class PencilTemplate
{
    public PencilTemplate(string idPen, PenArt art)
    {
        this.idPen = idPen ?? "";
        var given = art ?? PenArt.Default;
        _art = new Lazy<PenArt>(given);
        _source = given.source;
    }

    private PencilTemplate(string idPen, string source, Func<PenArt> load)
    {
        this.idPen = idPen ?? "";
        _art = new Lazy<PenArt>(load, LazyThreadSafetyMode.ExecutionAndPublication);
        _source = source;
    }

    // A player uses one pen at a time: each pen's art is rasterised when it is first needed, not
    // every pen at startup (each is two textures of some 0.4 MB).
    private readonly Lazy<PenArt> _art;
    private readonly string _source;

    public string idPen { get; }

    /// <summary>The pen's art, read and rasterised on first use (then shared; see <see cref="PenArt.Load"/>).</summary>
    public PenArt art => _art.Value;

    /// <summary>
    /// A template whose art is <paramref name="artPath"/> under <paramref name="contentDir"/> (see
    /// <see cref="PenArt.Load"/>), read when <see cref="art"/> is first used, so its problems are
    /// logged then.
    /// </summary>
    public static PencilTemplate Load(string contentDir, string idPen, string artPath) =>
        new(idPen, artPath, () => PenArt.Load(contentDir, artPath));

    /// <summary>Builds a new pencil, hidden at its hide point; see <see cref="PencilController.Create"/>.</summary>
    public PencilController Instantiate(Runtime? runtime = null) => PencilController.Create(idPen, art, runtime);

    public override string ToString() => $"pencil '{idPen}' ({(_art.IsValueCreated ? art.source : _source)})";
}

public sealed partial class PencilController
{
    /// <summary>Draw order of the pencil: above strokes, regions and markers.</summary>
    public const int SortingOrder = 100;

    /// <summary>
    /// Where a hidden pencil waits, in world units: below and right of anything the camera shows
    /// (pictures are 100–200 units across around the origin, the play camera's size stays at
    /// most 400, and the pencil, scaled with the camera, reaches some 250 units up from its tip).
    /// </summary>
    public static readonly Vector3 HidePointPosition = new(420f, -1400f, 0f);

    /// <summary>A template with <paramref name="art"/>, the built-in pencil when none is given (the default pen is "normal").</summary>
    public static PencilTemplate CreateTemplate(string idPen = "normal", PenArt? art = null) => new(idPen, art ?? PenArt.Default);

    /// <summary>
    /// Builds a pencil object tree at the root of <paramref name="runtime"/>'s scene (the current
    /// engine when null): "Pencil" with this component and the two looping sound sources, its
    /// "TranslationPivot" (at the hide point, mode scale of <see cref="DrawMode.Line"/>) with the
    /// "RotationPivot" below it holding the "Art" and "Tip" sprites, and the "HidePoint". The tip
    /// starts black. Sounds go to the mixer's Effect group.
    /// </summary>
    public static PencilController Create(string idPen, PenArt art, Runtime? runtime = null)
    {
        art ??= PenArt.Default;
        var root = new SceneObject("Pencil", runtime: runtime);

        var hide = new SceneObject("HidePoint", runtime: runtime);
        hide.Transform.SetParent(root.Transform, false);
        hide.Transform.LocalPosition = HidePointPosition;

        var translation = new SceneObject("TranslationPivot", runtime: runtime);
        translation.Transform.SetParent(root.Transform, false);
        translation.Transform.LocalPosition = HidePointPosition;
        translation.Transform.LocalScale = new Vector3(ModeScale(DrawMode.Line)!.Value);

        var rotation = new SceneObject("RotationPivot", runtime: runtime);
        rotation.Transform.SetParent(translation.Transform, false);

        var artObj = new SceneObject("Art", runtime: runtime);
        artObj.Transform.SetParent(rotation.Transform, false);
        var body = artObj.AddComponent<SpriteRenderer>();
        body.sprite = art.body;
        body.sortingOrder = SortingOrder;

        var tipObj = new SceneObject("Tip", runtime: runtime);
        tipObj.Transform.SetParent(rotation.Transform, false);
        var tip = tipObj.AddComponent<SpriteRenderer>();
        tip.sprite = art.tip;
        tip.sortingOrder = SortingOrder + 1;

        var pencil = root.AddComponent(new PencilController
        {
            idPen = idPen ?? "",
            translationPivot = translation.Transform,
            rotationPivot = rotation.Transform,
            hidePoint = hide.Transform,
            tipRenderer = tip,
        });
        var rt = runtime ?? Runtime.Current;
        var effect = rt is null ? null : AudioSystem.Of(rt).Mixer.FindMatchingGroups("Master/Effect").FirstOrDefault();
        pencil.lineSFX = AddLoop(root, PencilSounds.Scratch, effect);
        pencil.colorSFX = AddLoop(root, PencilSounds.Scribble, effect);
        pencil.SetColor(Color.Black);
        return pencil;
    }

    private static AudioSource AddLoop(SceneObject obj, AudioClip clip, AudioMixerGroup? group)
    {
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = true;
        source.volume = 0.6f;
        source.outputAudioMixerGroup = group;
        return source;
    }
}
