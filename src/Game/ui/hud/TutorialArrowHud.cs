namespace Brakkon;

/// <summary>
/// The first-run tutorial's arrow on the HUD: gives the arrow's animation player its four looping
/// clips. The arrow's art points down in its own frame; the tutorial rolls the whole arrow to the
/// move it asks for, so every clip moves the badge along its own pointing axis (down its local y):
/// the up and down clips hop, the side clips slide, and the halo behind it breathes.
/// </summary>
public sealed class TutorialArrowHud : Behaviour
{
    /// <summary>The animated badge and the halo under the arrow object.</summary>
    public const string BadgePath = "Badge", HaloPath = "Halo";

    private static AnimationClip[]? _clips;

    protected override void Awake()
    {
        if (GetComponent<Animation>() is not { } anim)
        {
            Debug.LogError("TutorialArrowHud on " + Name + ": no animation player beside it; the arrow stands still");
            return;
        }
        anim.PlayAutomatically = false;
        foreach (AnimationClip clip in Clips())
            if (anim.GetClip(clip.Name) is null) anim.AddClip(clip);
    }

    /// <summary>The four clips, made once and shared: the hop of the up and down arrows and the slide of the side ones.</summary>
    public static AnimationClip[] Clips() => _clips ??= new[]
    {
        Hop(TutorialTrigger.ArrowUp),
        Hop(TutorialTrigger.ArrowDown),
        Slide(TutorialTrigger.ArrowLeft),
        Slide(TutorialTrigger.ArrowRight),
    };

    // A quick push along the arrow, a soft settle back, a squash as it lands.
    private static AnimationClip Hop(string name)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetCurve(BadgePath, "localPosition.y", Smooth((0f, 0f), (0.28f, -46f), (0.5f, -52f), (0.9f, 0f)));
        clip.SetCurve(BadgePath, "localScale.x", Smooth((0f, 1f), (0.28f, 0.94f), (0.5f, 1.08f), (0.9f, 1f)));
        clip.SetCurve(BadgePath, "localScale.y", Smooth((0f, 1f), (0.28f, 1.08f), (0.5f, 0.92f), (0.9f, 1f)));
        Breathe(clip, 0.9f);
        return clip;
    }

    // A long glide towards the side, then back a little faster.
    private static AnimationClip Slide(string name)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetCurve(BadgePath, "localPosition.y", Smooth((0f, 0f), (0.45f, -64f), (0.55f, -64f), (0.8f, 0f)));
        clip.SetCurve(BadgePath, "localScale.x", Smooth((0f, 1f), (0.45f, 0.92f), (0.8f, 1f)));
        clip.SetCurve(BadgePath, "localScale.y", Smooth((0f, 1f), (0.45f, 1.1f), (0.8f, 1f)));
        Breathe(clip, 0.8f);
        return clip;
    }

    private static void Breathe(AnimationClip clip, float length)
    {
        AnimationCurve s = Smooth((0f, 0.9f), (length * 0.5f, 1.12f), (length, 0.9f));
        clip.SetCurve(HaloPath, "localScale.x", s);
        clip.SetCurve(HaloPath, "localScale.y", s);
    }

    private static AnimationCurve Smooth(params (float Time, float Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].Time, keys[i].Value);
        return new AnimationCurve(frames);
    }
}
