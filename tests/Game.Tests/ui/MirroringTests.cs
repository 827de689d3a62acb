/*
 * Checks how screens turn over between left-to-right and right-to-left languages, through two
 * components: arabicBackBtn, which mirrors a list of objects, and ArabicMenu, which exchanges
 * corner buttons between anchors. The tests build small object trees, register their widgets in
 * FakeLook, and hand that fake to the fixture. They then set the language, call the component or
 * run a frame, and compare positions, parents and the looks recorded in the fake. The language has
 * to be set before the call or frame that reads it.
 */
namespace Brakkon.Tests.ui;

/// <summary>A label as the text layer sees it.</summary>
internal sealed class FakeLabel : ITextLabel
{
    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 32;
    public string? FontName { get; set; }
    /// <summary>
    /// Starts false, so a fresh label counts as left-aligned until the code under test changes it.
    /// </summary>
    public bool RightAligned { get; set; }
}

/// <summary>A stand-in for the UI layer: which objects carry which widgets, and their looks.</summary>
internal sealed class FakeLook : IUiWidgets
{
    /// <summary>
    /// Filled by the tests to say which widgets an object has; the two flipped sets below record
    /// what the code under test did to them.
    /// </summary>
    public readonly HashSet<GameObject> Sprites = new(), Textures = new();
    public readonly Dictionary<GameObject, FakeLabel> Labels = new();
    public readonly HashSet<GameObject> SpriteFlipped = new(), TextureFlipped = new();
    /// <summary>
    /// Evaluated afresh on each enumeration, so an assertion sees the labels' current alignment and
    /// not an earlier snapshot.
    /// </summary>
    public IEnumerable<GameObject> RightAligned => Labels.Where(p => p.Value.RightAligned).Select(p => p.Key);

    /// <summary>
    /// Gives null for an object that has no label, as HasSprite and HasTexture give false.
    /// </summary>
    public ITextLabel? Label(GameObject go) => Labels.GetValueOrDefault(go);
    public bool HasSprite(GameObject go) => Sprites.Contains(go);
    /// <summary>
    /// Stores the state asked for instead of toggling it: flipping twice leaves one entry, and only
    /// a call with false removes it.
    /// </summary>
    public void SetSpriteFlipped(GameObject go, bool flipped) { if (flipped) SpriteFlipped.Add(go); else SpriteFlipped.Remove(go); }
    public bool HasTexture(GameObject go) => Textures.Contains(go);
    public void SetTextureFlipped(GameObject go, bool flipped) { if (flipped) TextureFlipped.Add(go); else TextureFlipped.Remove(go); }
}

public class MirroringTests : IDisposable
{
    private readonly FakeLook _look = new();
    private readonly TextFixture _fx;

    /// <summary>
    /// Field initializers run before the constructor body, so _look exists when the fixture takes
    /// it. xUnit builds a new instance for each test case, so no widgets carry over from one case
    /// to the next.
    /// </summary>
    public MirroringTests() => _fx = new TextFixture(_look, ownTable: false);

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Creates an object and registers it under each kind of widget asked for. One object can have
    /// several kinds, which the sprite-and-label test relies on.
    /// </summary>
    private GameObject Widget(string name, Vector3 at, bool sprite = false, bool label = false, bool texture = false)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        if (sprite) _look.Sprites.Add(go);
        if (label) _look.Labels[go] = new FakeLabel();
        if (texture) _look.Textures.Add(go);
        return go;
    }

    /// <summary>
    /// Gives each object a different kind of widget, so one pass covers sprite, label and texture.
    /// The X values differ in size and sign, and Back has a Z of 1 to show that depth is kept.
    /// </summary>
    private (arabicBackBtn Mirror, GameObject Back, GameObject Title, GameObject Banner) BackButtonScreen()
    {
        var back = Widget("Back", new Vector3(-300, 200, 1), sprite: true);
        var title = Widget("Title", new Vector3(-120, 200, 0), label: true);
        var banner = Widget("Banner", new Vector3(50, -10, 0), texture: true);
        var mirror = new GameObject("Screen").AddComponent<arabicBackBtn>();
        mirror.Game_Objects.AddRange(new[] { back, title, banner });
        return (mirror, back, title, banner);
    }

    [Fact]
    public void Arabic_mirrors_every_widget_and_English_restores_the_layout_exactly()
    {
        var (mirror, back, title, banner) = BackButtonScreen();
        TextFixture.SetLanguage((int)LanguageSelectionType.English);
        // The first start in English must leave the layout as built.
        mirror.Start1();
        Assert.Equal(new Vector3(-300, 200, 1), back.Transform.LocalPosition);
        Assert.Empty(_look.SpriteFlipped);

        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        // Showing the screen again applies the new language. Mirroring negates X and leaves Y and
        // Z: (-300, 200, 1) becomes (300, 200, 1), and a positive 50 becomes -50.
        mirror.OnEnable1();
        Assert.Equal(new Vector3(300, 200, 1), back.Transform.LocalPosition);
        Assert.Equal(new Vector3(120, 200, 0), title.Transform.LocalPosition);
        Assert.Equal(new Vector3(-50, -10, 0), banner.Transform.LocalPosition);
        Assert.Contains(back, _look.SpriteFlipped);
        Assert.Contains(title, _look.RightAligned);
        Assert.Contains(banner, _look.TextureFlipped);

        TextFixture.SetLanguage((int)LanguageSelectionType.English);
        // The way back must undo both the positions and the looks, so all three records end empty.
        mirror.OnEnable1();
        Assert.Equal(new Vector3(-300, 200, 1), back.Transform.LocalPosition);
        Assert.Equal(new Vector3(-120, 200, 0), title.Transform.LocalPosition);
        Assert.Equal(new Vector3(50, -10, 0), banner.Transform.LocalPosition);
        Assert.Empty(_look.SpriteFlipped);
        Assert.Empty(_look.RightAligned);
        Assert.Empty(_look.TextureFlipped);
    }

    [Fact]
    public void Mirroring_twice_mirrors_once()
    {
        var (mirror, back, _, _) = BackButtonScreen();
        mirror.ArabicPositionSetting();
        // No restore comes between the calls. A second negation would bring Back from 300 to -300
        // again, so 300 shows that the repeat did nothing.
        mirror.ArabicPositionSetting();
        Assert.Equal(new Vector3(300, 200, 1), back.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.French)]
    [InlineData(LanguageSelectionType.Hindi)]
    [InlineData(LanguageSelectionType.Telugu)]
    public void Left_to_right_languages_never_mirror_when_shown(LanguageSelectionType language)
    {
        var (mirror, back, _, _) = BackButtonScreen();
        TextFixture.SetLanguage((int)language);
        // Start and two further showings cover both entry points; a mirroring left standing by
        // them would show as X 300 or a flipped sprite.
        mirror.Start1();
        mirror.OnEnable1();
        mirror.OnEnable1();
        Assert.Equal(new Vector3(-300, 200, 1), back.Transform.LocalPosition);
        Assert.Empty(_look.SpriteFlipped);
    }

    [Fact]
    public void Arabic_at_start_mirrors_and_a_later_switch_to_French_restores()
    {
        var (mirror, back, _, _) = BackButtonScreen();
        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        mirror.Start1();
        Assert.Equal(300, back.Transform.LocalPosition.X);
        TextFixture.SetLanguage((int)LanguageSelectionType.French);
        mirror.OnEnable1();
        Assert.Equal(-300, back.Transform.LocalPosition.X);
    }

    [Fact]
    public void Object_with_sprite_and_label_is_mirrored_twice_by_design()
    {
        // Kept as designed although it looks unintended: two widgets mean two mirrorings,
        // so the object ends where it was laid out, with its looks switched.
        var both = Widget("Both", new Vector3(-80, 5, 0), sprite: true, label: true);
        var mirror = new GameObject("Screen").AddComponent<arabicBackBtn>();
        mirror.Game_Objects.Add(both);
        mirror.ArabicPositionSetting();
        // X goes from -80 to 80 for one widget and back to -80 for the other, while the sprite's
        // flip and the label's alignment are each set once and stay.
        Assert.Equal(new Vector3(-80, 5, 0), both.Transform.LocalPosition);
        Assert.Contains(both, _look.SpriteFlipped);
        Assert.Contains(both, _look.RightAligned);
    }

    [Fact]
    public void Missing_objects_in_the_list_are_skipped()
    {
        var (mirror, back, _, _) = BackButtonScreen();
        // The null goes in front, so the loop has to get past it to reach Back; stopping there
        // would leave X at -300.
        mirror.Game_Objects.Insert(0, null);
        mirror.ArabicPositionSetting();
        Assert.Equal(300, back.Transform.LocalPosition.X);
    }

    private ArabicMenu Menu(bool withLeaderboard, string laidOutAs)
    {
        var root = new GameObject("Menu");
        // Passing false keeps the local position when the parent changes, so the offsets given to
        // the buttons below hold relative to their anchors.
        Transform Anchor(string n) { var a = new GameObject(n); a.Transform.SetParent(root.Transform, false); return a.Transform; }
        var menu = root.AddComponent<ArabicMenu>();
        menu.Parent_Left = Anchor("Left");
        menu.Parent_Right = Anchor("Right");
        menu.Parent_TopLeft = Anchor("TopLeft");
        menu.Parent_TopRight = Anchor("TopRight");
        // The right-to-left arrangement: store on the left, settings on the right, drawer top right.
        menu.Store_GO = Widget("Store", new Vector3(10, 1, 0));
        menu.Store_GO.Transform.SetParent(menu.Parent_Left, false);
        menu.Settings_GO = Widget("Settings", new Vector3(-10, 2, 0));
        menu.Settings_GO.Transform.SetParent(menu.Parent_Right, false);
        menu.MenuDrawer_GO = Widget("Drawer", new Vector3(-20, -5, 0), sprite: true);
        menu.MenuDrawer_GO.Transform.SetParent(menu.Parent_TopRight, false);
        // The drawer starts flipped as part of the Arabic arrangement, so the tests can see the
        // swap clear it.
        _look.SpriteFlipped.Add(menu.MenuDrawer_GO);
        if (withLeaderboard)
        {
            menu.LeaderBoard_GO = Widget("Leaderboard", new Vector3(30, -5, 0), sprite: true);
            menu.LeaderBoard_GO.Transform.SetParent(menu.Parent_TopLeft, false);
            _look.SpriteFlipped.Add(menu.LeaderBoard_GO);
        }
        // Decides whether EnglishSetting moves anything: "Arabic" allows the swap, while "" and
        // "English" prevent it.
        menu.Prev_LanguageSelected = laidOutAs;
        return menu;
    }

    [Fact]
    public void Menu_swaps_its_corner_buttons_once()
    {
        var menu = Menu(withLeaderboard: true, laidOutAs: "Arabic");
        menu.EnglishSetting();
        Assert.Same(menu.Parent_Right, menu.Store_GO!.Transform.Parent);
        // Partners trade whole positions; nothing is negated. Store takes Settings' (-10, 2, 0),
        // whereas negating its own X would give (-10, 1, 0).
        Assert.Equal(new Vector3(-10, 2, 0), menu.Store_GO.Transform.LocalPosition);
        Assert.Same(menu.Parent_Left, menu.Settings_GO!.Transform.Parent);
        Assert.Equal(new Vector3(10, 1, 0), menu.Settings_GO.Transform.LocalPosition);
        Assert.Same(menu.Parent_TopRight, menu.LeaderBoard_GO!.Transform.Parent);
        Assert.Equal(new Vector3(-20, -5, 0), menu.LeaderBoard_GO.Transform.LocalPosition);
        Assert.Same(menu.Parent_TopLeft, menu.MenuDrawer_GO!.Transform.Parent);
        Assert.Equal(new Vector3(30, -5, 0), menu.MenuDrawer_GO.Transform.LocalPosition);
        Assert.Empty(_look.SpriteFlipped);
        Assert.Equal("English", menu.Prev_LanguageSelected);

        // The first call recorded "English", so this one must not swap the buttons back.
        menu.EnglishSetting();
        Assert.Same(menu.Parent_Right, menu.Store_GO.Transform.Parent);
        Assert.Equal(new Vector3(-10, 2, 0), menu.Store_GO.Transform.LocalPosition);
    }

    [Fact]
    public void Menu_without_leaderboard_keeps_the_drawer_where_it_was()
    {
        var menu = Menu(withLeaderboard: false, laidOutAs: "Arabic");
        menu.EnglishSetting();
        Assert.Same(menu.Parent_TopLeft, menu.MenuDrawer_GO!.Transform.Parent);
        // The drawer does change anchor, from top right to top left, but with no leaderboard to
        // trade with it keeps its local offset.
        Assert.Equal(new Vector3(-20, -5, 0), menu.MenuDrawer_GO.Transform.LocalPosition);
        Assert.DoesNotContain(menu.MenuDrawer_GO, _look.SpriteFlipped);
    }

    [Theory]
    [InlineData("")]
    [InlineData("English")]
    public void Menu_laid_out_left_to_right_never_moves(string laidOutAs)
    {
        var menu = Menu(withLeaderboard: true, laidOutAs: laidOutAs);
        menu.EnglishSetting();
        Assert.Same(menu.Parent_Left, menu.Store_GO!.Transform.Parent);
        Assert.Equal(new Vector3(10, 1, 0), menu.Store_GO.Transform.LocalPosition);
        Assert.Same(menu.Parent_TopRight, menu.MenuDrawer_GO!.Transform.Parent);
    }

    [Fact]
    public void Menu_starting_outside_Arabic_swaps_and_in_Arabic_stays()
    {
        var arabic = Menu(withLeaderboard: true, laidOutAs: "Arabic");
        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        // EnglishSetting is not called here: running a frame lets the menu act by itself, so the
        // language must be set before it.
        _fx.Host.RunFrames(1);
        Assert.Same(arabic.Parent_Left, arabic.Store_GO!.Transform.Parent);

        // A second menu is needed because the first has already been through its starting frame.
        var german = Menu(withLeaderboard: true, laidOutAs: "Arabic");
        TextFixture.SetLanguage((int)LanguageSelectionType.German);
        _fx.Host.RunFrames(1);
        Assert.Same(german.Parent_Right, german.Store_GO!.Transform.Parent);
    }
}
