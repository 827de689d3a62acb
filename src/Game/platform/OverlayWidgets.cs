using Brakkon.Engine.UI;

namespace Brakkon.Platform;

/// <summary>Small builders for the widgets the simulated system overlays draw with.</summary>
internal static class OverlayWidgets
{
    /// <summary>
    /// A persistent object of that name with its own UI root, the overlay on it and a UI camera, so
    /// touches reach the overlay even before the game has a camera of its own.
    /// </summary>
    public static T Install<T>(string name) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        Behaviour.DontDestroyOnLoad(go);
        go.AddComponent<UIRoot>();
        T view = go.AddComponent<T>();
        go.AddComponent<UICamera>();
        return view;
    }

    /// <summary>The overlay's root (kept across scenes) and its one panel at that depth.</summary>
    public static GameObject RootPanel(Behaviour view, int depth, out UIRoot root)
    {
        Behaviour.DontDestroyOnLoad(view.GameObject);
        root = view.GameObject.GetComponent<UIRoot>() ?? view.GameObject.AddComponent<UIRoot>();
        GameObject panel = Child(view.Transform, "Panel");
        panel.AddComponent<UIPanel>().Depth = depth;
        return panel;
    }

    /// <summary>
    /// Roots draw in the order they were enabled: an overlay enabled again goes over every game root
    /// that came after it, but stays under the overlays meant to be above it.
    /// </summary>
    public static void KeepAbove(UIRoot root, GameObject? over, GameObject? alsoOver = null)
    {
        IReadOnlyList<UIRoot> roots = UIRoot.List;
        int mine = -1;
        for (int i = 0; i < roots.Count; i++) if (ReferenceEquals(roots[i], root)) mine = i;
        if (mine < 0) return;
        for (int i = mine + 1; i < roots.Count; i++)
        {
            GameObject other = roots[i].GameObject;
            if (over is not null && ReferenceEquals(other, over)) continue;
            if (alsoOver is not null && ReferenceEquals(other, alsoOver)) continue;
            root.Enabled = false;
            root.Enabled = true;
            return;
        }
    }

    /// <summary>Puts a widget centred at (x, y) with that size, never smaller than two pixels.</summary>
    public static void Place(UIWidget w, float x, float y, float width, float height)
    {
        w.Transform.LocalPosition = new Vector3(x, y, 0);
        w.Width = Math.Max(2, (int)width);
        w.Height = Math.Max(2, (int)height);
    }

    /// <summary>A label centred that shrinks to fit its box.</summary>
    public static UILabel CentredLabel(Transform parent, string name, string text, int size, int depth, Color color)
    {
        UILabel l = Label(parent, name, text, size, depth, color);
        l.Alignment = UITextAlignment.Center;
        l.Overflow = UIOverflow.ShrinkContent;
        return l;
    }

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
