using TraceTint.Engine;
using TraceTint.Game.Drawing;

namespace TraceTint.Game.Content;

/// <summary>
/// The root component of a level instance: what the picture is made of. Built by
/// <see cref="LevelTemplate.Instantiate"/>, which fills every list before returning, so the fields
/// are complete from the moment the caller receives the instance; the caller owns the object and
/// destroys it when the level is cleared (its decoration sprites go with it).
/// </summary>
public sealed class LevelController : Component
{
    public LevelTypeTheme levelTypeTheme;
    public LevelCountry levelCountry;
    public string slogan = "";
    public string idGallery = "";
    public SpriteRef? icon;
    public bool useColorBound;
    public List<Spline> outlineSplines = new();
    public List<Spline> colorSplines = new();
    public List<Spline> decorOutlineSplines = new();
    public List<SpriteRenderer> decorSpriteRenderers = new();

    /// <summary>The template this instance was made from.</summary>
    public LevelTemplate? template;
}
