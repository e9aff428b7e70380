namespace TraceTint.Game.Content;

/// <summary>
/// One entry the theme screen offers: the theme it switches to and the picture its list shows.
/// Filled once by the content loader from the catalogue's "themeItems", in list order; the theme
/// screen builds one list entry per item and creates the theme records in that order.
/// </summary>
public sealed class ThemeItem
{
    public ThemeType themeType;
    public SpriteRef? mainPicture;
}
