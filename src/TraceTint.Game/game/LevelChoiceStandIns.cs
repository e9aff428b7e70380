namespace TraceTint.Game;

// TEMPORARY stand-ins for the player record, which is being built on another branch. The level
// choice reads only these fields, under the record's own names; at merge, replace
// UserDataStandIn with UserData and ThemeDataStandIn with ThemeData and delete this file.

/// <summary>Temporary: the fields of the player record that the level choice reads and writes.</summary>
public sealed class UserDataStandIn
{
    public int level = 1;
    public string currentThemes = "Normal";
    public string currentCountry = "";
    public List<ThemeDataStandIn> themeDatas = new();
}

/// <summary>Temporary: one theme's level cursor.</summary>
public sealed class ThemeDataStandIn
{
    public string nameTheme = "";
    public int index = 0;
}
