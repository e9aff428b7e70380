using System.Globalization;
using System.Numerics;
using TraceTint.Engine;
using TraceTint.Game.Content;
using TraceTint.Game.Levels;

namespace TraceTint.Game.UI;

/// <summary>
/// One entry of the theme screen: the theme's picture and name, and its progress (pictures of
/// the theme's list played so far, from the theme's cursor). A tap reports the theme's name.
/// </summary>
public sealed class ThemeItemFrame : Component
{
    public Image mainPicture = null!;
    public SceneObject progressPanel = null!;
    public Text progressText = null!;
    public Image progressImage = null!;
    public Text nameText = null!;
    public SceneObject currentMark = null!;
    public Action<string>? OnChoosenTheme;
    public ThemeType themeType;

    /// <summary>Reports the entry's theme name.</summary>
    public void OnClickButton() => OnChoosenTheme?.Invoke(themeType.ToString());

    /// <summary>Shows the cursor <paramref name="played"/> against the list's <paramref name="total"/> pictures (none for a list-less theme), and whether it is the current theme.</summary>
    public void ShowProgress(int played, int total, bool current)
    {
        currentMark.SetActive(current);
        progressPanel.SetActive(total > 0);
        if (total <= 0) return;
        var shown = System.Math.Clamp(played, 0, total);
        progressText.text = shown.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
        progressImage.fillAmount = shown / (float)total;
    }
}

/// <summary>
/// The theme screen: the themes the catalogue offers as <see cref="ThemeItemFrame"/> entries.
/// Choosing one stores its canonical name as the current theme, saves and reloads the game scene,
/// which then plays that theme's list from its own cursor; choosing Normal goes back to the
/// normal sequence at its cursor (the level). Opening runs steps A, B, C and F of the list-screen
/// opening and makes sure every offered theme has a cursor record.
/// </summary>
public sealed class ThemePopup : Component
{
    public CanvasGroup canvasGroup = null!;
    public CanvasGroup penSetCanvasGroup = null!;
    public RectTransform rectTransform = null!;
    public Vector2 startAnchoredPosition, hiddenAnchoredPosition;
    public CanvasGroup? canvasUITheme;
    public CanvasGroup? canvasGameplayGallery;
    public List<ThemeItemFrame> themeItemFrame = new();
    public Image topBackgroundImage = null!;

    /// <summary>The themes offered; taken from the loaded catalogue when not set.</summary>
    public ThemeItem[]? themeItems;

    /// <summary>The level lists, for the entries' progress; taken from the loaded catalogue when not set.</summary>
    public LevelCollection? levelCollection;

    public ListScreenParts parts = null!;
    public UIList<ThemeItemFrame>? list;

    public bool canClose => parts.Fade.canClose;

    private static UserData User => UserData.current ?? throw new InvalidOperationException("the player record is not loaded");

    /// <summary>Builds the screen, inactive, on <paramref name="canvas"/>.</summary>
    public static ThemePopup Create(RectTransform canvas)
    {
        var parts = UIKit.ListScreen(canvas, "ThemePopup", "THEMES");
        var popup = new ThemePopup
        {
            parts = parts,
            canvasGroup = parts.Fade.canvasGroup,
            penSetCanvasGroup = parts.ListGroup,
            rectTransform = parts.Panel,
            topBackgroundImage = parts.Header,
            canvasUITheme = parts.ListGroup,
            startAnchoredPosition = parts.Opening.startAnchoredPosition,
            hiddenAnchoredPosition = parts.Opening.hiddenAnchoredPosition,
        };
        parts.Back.onClick.AddListener(() => popup.Close(false));
        parts.Root.SceneObject.AddComponent(popup);
        return popup;
    }

    private ThemeItem[] Items => themeItems ??= PlayScene.Catalogue?.themeItems ?? [];

    /// <summary>One cursor record per listed theme.</summary>
    public void InitThemeData() => ThemeNames.InitThemeData(User, ThemeNames.Offered(Items));

    private void BuildEntries()
    {
        if (list is not null || Items.Length == 0) return;
        list = UIKit.List(parts.ListArea, Items, new ListGrid(0, new Vector2(440f, 400f), 30f, 40f), (item, _, cell) => BuildEntry(item, cell));
        themeItemFrame = list.entries.ToList();
        foreach (var frame in themeItemFrame) frame.OnChoosenTheme = ChooseTheme;
    }

    // A theme's entry: the space above its picture, the insets each side of the picture, name and progress bar, their heights and the gap over the bar.
    private const float EntryTop = 20f, PictureInset = 20f, PictureHeight = 250f, NameInset = 10f, NameHeight = 60f;
    private const float ProgressInset = 30f, ProgressHeight = 44f, ProgressGap = 4f;

    private static ThemeItemFrame BuildEntry(ThemeItem item, RectTransform cell)
    {
        var size = cell.sizeDelta;
        var mark = UIKit.Panel(cell, "Current", UIKit.Centre, Vector2.Zero, size + new Vector2(20f, 20f), UISprites.RoundedRect, UIKit.Go);
        mark.raycastTarget = false;
        var face = UIKit.Panel(cell, "Face", UIKit.Centre, Vector2.Zero, size, UISprites.RoundedRect, Color.White);
        var button = face.rectTransform.Add<Button>();
        button.transition = SelectionTransition.Scale;
        // The picture over the theme's name over its progress, from the entry's top.
        var column = face.rectTransform.Add<FlowLayout>();
        column.childAlignment = TextAnchor.UpperCenter;
        column.padding = new Insets(0f, EntryTop, 0f, 0f);
        var picture = UIKit.Picture(face.rectTransform, "Picture", new Vector2(size.X - 2f * PictureInset, PictureHeight));
        var name = UIKit.Label(face.rectTransform, "Name", Vector2.Zero, new Vector2(size.X - 2f * NameInset, NameHeight), 40, UIKit.Ink, FontStyle.Bold);
        name.text = LevelChoice.ThemeDisplayText(item.themeType.ToString());

        var barSize = new Vector2(size.X - 2f * ProgressInset, ProgressHeight);
        var progress = UIKit.Gap(UIObjects.Create("Progress", face.rectTransform).Anchor(UIKit.Centre, barSize), ProgressGap);
        var track = UIKit.Panel(progress, "Track", UIKit.Centre, Vector2.Zero, barSize, UISprites.Pill, new Color(0.88f, 0.88f, 0.9f));
        track.raycastTarget = false;
        var bar = UIKit.Panel(progress, "Bar", UIKit.Centre, Vector2.Zero, barSize, UISprites.Pill, UIKit.Calm);
        bar.raycastTarget = false;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillOrigin = 0;
        var text = UIKit.Label(progress, "Text", Vector2.Zero, barSize, 30, UIKit.Ink, FontStyle.Bold);
        column.Apply();

        var frame = face.SceneObject.AddComponent(new ThemeItemFrame
        {
            mainPicture = picture,
            progressPanel = progress.SceneObject,
            progressText = text,
            progressImage = bar,
            nameText = name,
            currentMark = mark.SceneObject,
            themeType = item.themeType,
        });
        button.onClick.AddListener(frame.OnClickButton);
        if (item.mainPicture is { } art)
            UISprites.Request(art.path, Runtime.Current!, sprite =>
            {
                if (frame.IsDestroyed) return;
                picture.sprite = sprite;
                picture.Enabled = sprite is not null;
            });
        return frame;
    }

    private void RefreshEntries()
    {
        var user = User;
        var levels = levelCollection ??= PlayScene.Catalogue?.levelCollection;
        foreach (var frame in themeItemFrame)
        {
            var name = frame.themeType.ToString();
            var cursor = user.themeDatas.FirstOrDefault(d => ThemeNames.Same(d.nameTheme, name))?.index ?? 0;
            var total = frame.themeType == ThemeType.Normal || levels is null ? 0 : levels.ThemeListLength(frame.themeType);
            frame.ShowProgress(cursor, total, ThemeNames.Same(user.currentThemes, name));
        }
    }

    /// <summary>Opens the screen (steps A, B, C and F of the list-screen opening) and fills missing theme records.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        BuildEntries();
        parts.Opening.Play(ListOpeningSteps.ScreenFade | ListOpeningSteps.PanelSlide | ListOpeningSteps.Header | ListOpeningSteps.ListFade);
        InitThemeData();
        RefreshEntries();
    }

    /// <summary>Closes at once with <paramref name="isImmediate"/>; otherwise with a fade, once the opening has ended.</summary>
    public void Close(bool isImmediate)
    {
        if (isImmediate)
        {
            parts.Fade.Close(immediate: true);
            return;
        }
        if (!canClose) return;
        parts.Fade.Close();
    }

    /// <summary>Makes <paramref name="idTheme"/> the current theme (its canonical spelling), saves and reloads the game scene.</summary>
    public void ChooseTheme(string idTheme)
    {
        var user = User;
        var name = ThemeNames.Canonical(idTheme);
        user.currentThemes = name;
        if (ThemeNames.Parse(name) is { } theme) ThemeNames.InitThemeData(user, [theme]);
        Log.Info($"theme '{name}' chosen; reloading the game scene");
        UserData.Save();
        Runtime.Scenes.LoadScene(Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>Back from an in-picture interface to the list, once the opening has ended.</summary>
    public void BackToMain()
    {
        if (!canClose) return;
        canvasGameplayGallery?.SceneObject.SetActive(false);
        canvasUITheme?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
    }
}

/// <summary>One image of the UI art sets and its sprite in each set.</summary>
public sealed class ImageTheme
{
    public Image? imageComponent;
    public Sprite? defaultSprite;
    public Sprite? theme1Sprite;
    public Sprite? theme2Sprite;
}

/// <summary>
/// The UI art sets of the HUD: set 1 is the everyday art; set 2 the winter art, used while the
/// Christmas theme plays; set 0 the night art, used while the Halloween theme plays. The HUD
/// applies the current theme's set when it is first enabled, i.e. on every scene build, so a
/// theme switch (which reloads the scene) changes the art.
/// </summary>
public sealed class ThemeManager : Component
{
    public ImageTheme[] images = [];

    /// <summary>The last set applied (−1 before any).</summary>
    public int appliedSet = -1;

    /// <summary>The art set for theme <paramref name="themeName"/>.</summary>
    public static int ArtSetFor(string? themeName) => ThemeNames.Parse(themeName) switch
    {
        ThemeType.Christmas => 2,
        ThemeType.Halloween => 0,
        _ => 1,
    };

    /// <summary>Applies art set <paramref name="themeIndex"/> (0, 1 or 2) to every image; another index changes none and warns once per image.</summary>
    public void ChangeThemeSprites(int themeIndex)
    {
        if (UserData.current is { } user) user.currentThemesForUI = themeIndex;
        appliedSet = themeIndex;
        foreach (var entry in images)
        {
            if (themeIndex is < 0 or > 2)
            {
                Log.Warning("Invalid Theme!");
                continue;
            }
            if (entry.imageComponent is not { IsDestroyed: false } image) continue;
            var sprite = themeIndex switch { 2 => entry.theme2Sprite, 1 => entry.theme1Sprite, _ => entry.defaultSprite };
            if (sprite is null) continue;
            image.sprite = sprite;
            image.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        }
    }

    /// <summary>The HUD's art-set images: its top-bar card and the icon and avatar frames, each with its three sprites.</summary>
    public static ThemeManager Create(PlayUIController hud)
    {
        var manager = new SceneObject("ThemeManager").AddComponent<ThemeManager>();
        var list = new List<ImageTheme>();
        if (hud.textLevel.Transform.Parent?.SceneObject.GetComponent<Image>() is { } card)
            list.Add(Set(card, UISprites.RoundedRect, "card"));
        foreach (var (picture, part) in new[] { (hud.iconImage, "frame"), (hud.avatarImage, "round") })
            if (picture.Transform.Parent?.SceneObject.GetComponent<Image>() is { } frame && frame.sprite is { } everyday)
                list.Add(Set(frame, everyday, part));
        manager.images = list.ToArray();
        return manager;
    }

    private static ImageTheme Set(Image image, Sprite everyday, string part) => new()
    {
        imageComponent = image,
        defaultSprite = UISprites.Get($"ui/sets/halloween-{part}.svg") ?? everyday,
        theme1Sprite = everyday,
        theme2Sprite = UISprites.Get($"ui/sets/christmas-{part}.svg") ?? everyday,
    };
}

/// <summary>The theme lists' lengths, for the theme screen's progress.</summary>
public static class ThemeLists
{
    /// <summary>How many pictures theme <paramref name="theme"/>'s own list has; 0 for a theme without one.</summary>
    public static int ThemeListLength(this LevelCollection c, ThemeType theme) => theme switch
    {
        ThemeType.Christmas => c.christmasLevels.Length,
        ThemeType.Halloween => c.halloweenLevels.Length,
        ThemeType.Meme => c.memeLevels.Length,
        ThemeType.Food => c.foodLevels.Length,
        ThemeType.Drink => c.drinkLevels.Length,
        ThemeType.CuteAnimal => c.cuteAnimalsLevels.Length,
        ThemeType.CuteCharacter => c.cuteCharacterLevels.Length,
        ThemeType.Tools => c.toolsLevels.Length,
        ThemeType.Fruit => c.fruitLevels.Length,
        _ => 0,
    };
}
