using TraceTint.Game.Levels;

namespace TraceTint.Game.Content;

/// <summary>Level theme names; the player record stores them as text (<see cref="UserData.currentThemes"/>, <see cref="ThemeData.nameTheme"/>).</summary>
public enum ThemeType
{
    Normal = 0,
    Halloween = 1,
    Christmas = 2,
    Meme = 3,
    Food = 4,
    Drink = 5,
    Animal = 6,
    CuteAnimal = 7,
    CuteCharacter = 8,
    Tools = 9,
    Fruit = 10,
    Sport = 11,
    Love = 12,
}

/// <summary>Theme tag of a level template; the same names and values as <see cref="ThemeType"/>.</summary>
public enum LevelTypeTheme
{
    Normal = 0,
    Halloween = 1,
    Christmas = 2,
    Meme = 3,
    Food = 4,
    Drink = 5,
    Animal = 6,
    CuteAnimal = 7,
    CuteCharacter = 8,
    Tools = 9,
    Fruit = 10,
    Sport = 11,
    Love = 12,
}

/// <summary>Country tag of a level template.</summary>
public enum LevelCountry
{
    None = 0,
    UnitedState = 1,
    UnitedKingdom = 2,
    Brazil = 3,
    Mexico = 4,
    India = 5,
    Vietnam = 6,
    Japan = 7,
}
