using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The selected character standing on the results screen: one figure per character, kept far
/// below the street on a layer only the screen's own view camera sees; the selected one is shown
/// in its costume, cheering ("Brakkon_HighScore") after a new high score, else at ease.
/// </summary>
public sealed class ResultFigure : Behaviour
{
    /// <summary>The layer of the figures (left out of the street camera's view).</summary>
    public const int FigureLayer = 27;
    public const string HighScoreClip = "Brakkon_HighScore", IdleClip = "Brakkon_Idle";
    private static readonly Vector3 Stage = new(0f, -400f, 0f);

    /// <summary>One figure per playable character.</summary>
    public readonly List<PlayerDummy> playerDummies = new();
    [NonSerialized] public UIModelView? view;
    private GameObject? _stage;

    /// <summary>The figure shown now, or null.</summary>
    public PlayerDummy? Current { get; private set; }

    /// <summary>The clip the shown figure plays.</summary>
    public string Playing { get; private set; } = "";

    public static ResultFigure Build(GameObject parent, float x, float y, int w, int h, int depth, Color background)
    {
        var go = PanelKit.Child(parent, "Figure", x, y);
        UIModelView v = PanelKit.ModelView(go, w, h, depth, FigureLayer, background, 30f, Stage + new Vector3(0f, 1.02f, 4.1f), Stage + new Vector3(0f, 0.96f, 0f));
        ResultFigure f = go.AddComponent<ResultFigure>();
        f.view = v;
        // a finger on the figure turns it round; let go, it stays as turned until the next showing
        UIHitArea area = go.AddComponent<UIHitArea>();
        area.FitWidget = false;
        area.Size = new Vector2(w, h);
        PanelInputButtonDrag turn = go.AddComponent<PanelInputButtonDrag>();
        turn.inputTarget = go;
        turn.inputFunction = nameof(Hold);
        turn.inputFunctionRelease = nameof(Let);
        turn.inputFunctionDrag = nameof(Turn);
        return f;
    }

    /// <summary>Degrees the figure turns per virtual pixel of a sideways drag.</summary>
    public const float TurnPerUnit = 0.5f;
    /// <summary>The way the figure faces at each showing (three quarters towards the view, as on a podium).</summary>
    public const float PodiumYaw = 20f;

    /// <summary>A finger is on the figure now.</summary>
    public bool Held { get; private set; }

    public void Hold(GameObject _) => Held = true;
    public void Let(GameObject _) => Held = false;

    /// <summary>A drag across the figure turns it about its height, the way the finger goes.</summary>
    public void Turn(Vector2 drag)
    {
        if (Current?.gameObject is not { } figure) return;
        figure.Transform.LocalRotation = Quaternion.Normalize(figure.Transform.LocalRotation * QuaternionEx.Euler(0f, -drag.X * TurnPerUnit, 0f));
    }

    /// <summary>Shows the selected character in its costume; a new high score makes it cheer.</summary>
    public void Show(CharacterType selected, bool newHighScore)
    {
        // the street camera must not draw the figures wherever it looks
        if (Camera.Main is { } main) main.CullingMask &= ~(1 << FigureLayer);
        if (playerDummies.Count == 0) BuildFigures();
        Current = null;
        int costume = CharacterManager.instance?.GetCurrentCostume(selected) ?? 0;
        foreach (PlayerDummy d in playerDummies)
        {
            bool on = d.characterType == selected;
            d.gameObject?.SetActive(on);
            if (!on || d.gameObject is null) continue;
            if (d.costume != costume)
            {
                HeroRig.Redress(d.gameObject, selected, Math.Clamp(costume, 0, HeroRig.CostumeCount - 1));
                d.costume = costume;
                SetLayer(d.gameObject.Transform);
            }
            d.gameObject.Transform.LocalRotation = QuaternionEx.Euler(0f, PodiumYaw, 0f);
            Current = d;
        }
        if (Current?.gameObject?.GetComponent<Animation>() is not { } anim) { Playing = ""; return; }
        Playing = newHighScore && anim.GetClip(HighScoreClip) is not null ? HighScoreClip : IdleClip;
        anim.Play(Playing);
    }

    private void BuildFigures()
    {
        _stage = new GameObject("ResultFigures");
        _stage.Transform.Position = Stage;
        for (var t = CharacterType.POLICE; t < CharacterType.MAX; t++)
        {
            var root = new GameObject("ResultFigure_" + t);
            root.Transform.SetParent(_stage.Transform, false);
            root.Transform.LocalRotation = QuaternionEx.Euler(0f, PodiumYaw, 0f);
            HeroRig.BuildFigure(root, HeroRig.LookOf(t, 0));
            Animation anim = root.AddComponent<Animation>();
            anim.AddClip(Idle());
            anim.AddClip(Cheer());
            SetLayer(root.Transform);
            root.SetActive(false);
            playerDummies.Add(new PlayerDummy { gameObject = root, characterType = t });
        }
    }

    protected override void OnDestroy()
    {
        if (_stage is { IsAlive: true }) Destroy(_stage);
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = FigureLayer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }

    private static AnimationClip Idle() => HeroAnimations.Pose(IdleClip, 2.4f, true,
        (HeroRig.Torso, "localRotation.x", new[] { 0f, 2f, 0f }),
        (HeroRig.ArmL, "localRotation.z", new[] { -10f, -14f, -10f }),
        (HeroRig.ArmR, "localRotation.z", new[] { 10f, 14f, 10f }),
        (HeroRig.Head, "localRotation.y", new[] { 0f, 8f, 0f, -8f, 0f }));

    /// <summary>Both arms up and a hop, over and over.</summary>
    private static AnimationClip Cheer() => HeroAnimations.Pose(HighScoreClip, 0.9f, true,
        (HeroRig.ArmL, "localRotation.z", new[] { -150f, -165f, -150f }),
        (HeroRig.ArmR, "localRotation.z", new[] { 150f, 165f, 150f }),
        (HeroRig.Hips, "localPosition.y", new[] { 0.72f, 0.86f, 0.72f }),
        (HeroRig.LegL, "localRotation.x", new[] { 0f, -18f, 0f }),
        (HeroRig.LegR, "localRotation.x", new[] { 0f, -10f, 0f }),
        (HeroRig.Head, "localRotation.x", new[] { -8f, -14f, -8f }));
}
