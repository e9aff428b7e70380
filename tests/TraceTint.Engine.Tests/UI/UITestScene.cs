using System.Numerics;

namespace TraceTint.Engine.Tests.UI;

/// <summary>Small UI fixtures: a canvas, images with buttons that count their clicks.</summary>
internal static class UITestScene
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var rt = UIObjects.Create(name);
        var c = rt.Add<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Panel(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var rt = UIObjects.Create(name, parent);
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>An image with a button; clicks are counted into <paramref name="clicks"/> under its name.</summary>
    public static Button ClickableImage(string name, Transform parent, Vector2 size, List<string> clicks, Vector2 pos = default)
    {
        var rt = Panel(name, parent, size, pos);
        rt.Add<Image>();
        var b = rt.Add<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }
}
