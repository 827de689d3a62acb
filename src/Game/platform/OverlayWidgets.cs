using Brakkon.Engine.UI;

namespace Brakkon.Platform;

/// <summary>Small builders for the widgets the simulated system overlays draw with.</summary>
internal static class OverlayWidgets
{
    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    public static UISprite Sprite(Transform parent, string name, string sprite, int depth, Color color)
    {
        UISprite s = Child(parent, name).AddComponent<UISprite>();
        s.SpriteName = sprite;
        s.Depth = depth;
        s.Color = color;
        return s;
    }

    public static UILabel Label(Transform parent, string name, string text, int size, int depth, Color color)
    {
        UILabel l = Child(parent, name).AddComponent<UILabel>();
        l.FontSize = size;
        l.Depth = depth;
        l.Color = color;
        l.Text = text;
        return l;
    }
}
