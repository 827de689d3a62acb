using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The results screen's two tabs: the missions (with a "log in" prompt under them while no
/// Facebook login is valid) and the friends. The tab buttons' click types only sound in the
/// dispatcher; the switch is here.
/// </summary>
public sealed class SocailTabEventListener : Behaviour
{
    /// <summary>The mission tab's content; its second child is the "log in" prompt.</summary>
    public GameObject? MissionTab;
    /// <summary>The friends tab's content, shown while the mission tab is not.</summary>
    public GameObject? SocialTab;
    /// <summary>The two tab buttons, drawn lit while their tab is selected.</summary>
    public PanelButton? MissionsTabButton, ShareTabButton;

    public bool MissionTabSelected => MissionTab is { ActiveSelf: true };

    protected override void OnEnable() => MissionTab?.SetActive(false);

    public void SetMissionTabSelected() => SetMissionTabSelected(sound: true);

    /// <summary>The mission tab; the screen selects it quietly when it opens.</summary>
    public void SetMissionTabSelected(bool sound)
    {
        if (sound) Sound();
        MissionTab?.SetActive(true);
        SocialTab?.SetActive(false);
        if (MissionTab is { } tab && tab.Transform.ChildCount > 1)
            tab.Transform.GetChild(1).GameObject.SetActive(!FacebookSDKManager.isValidLogin && !AgeGateManager.IsMinor);
        Light(true);
    }

    public void SetSocialTabSelected() => SetSocialTabSelected(sound: true);

    public void SetSocialTabSelected(bool sound)
    {
        if (sound) Sound();
        MissionTab?.SetActive(false);
        SocialTab?.SetActive(true);
        Light(false);
    }

    private static void Sound()
    {
        // the sound follows the effects setting; the tab buttons get theirs from the dispatcher
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
    }

    private void Light(bool missions)
    {
        Lit(MissionsTabButton, missions);
        Lit(ShareTabButton, !missions);
    }

    private static void Lit(PanelButton? b, bool on)
    {
        if (b?.background is not { } bg) return;
        bg.SpriteName = on ? "button_yellow" : "panel_dark";
        // the button puts its normal sprite back after every press
        if (b.button is { } ui) ui.NormalSprite = bg.SpriteName;
        if (b.caption is { } c) c.Color = on ? PanelKit.Night : PanelKit.Soft;
        if (b.caption is { } cap) cap.Effect = on ? UILabelEffect.None : UILabelEffect.Shadow;
    }
}

/// <summary>Turns its icon round and round: the friends block's spinner.</summary>
public sealed class SpinIcon : Behaviour
{
    public float degreesPerSecond = -240f;
    private float _angle;

    protected override void Update()
    {
        _angle = (_angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = QuaternionEx.Euler(0f, 0f, _angle);
    }
}
