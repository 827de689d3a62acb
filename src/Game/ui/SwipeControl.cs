/*
 * Update watches the touches of each frame and, when one ends as a fast, mostly horizontal swipe,
 * messages the object held in go. One start time, start position and pair of flags serve all
 * touches, so the latest Began replaces what was stored before.
 */
namespace Brakkon;

/// <summary>
/// Turns a quick sideways swipe over its object into a release and a click of that object, so a
/// screen's card can be flicked as well as tapped. Slow, short or vertical swipes send nothing.
/// </summary>
public sealed class SwipeControl : Behaviour
{
    /// <summary>
    /// Both limits are strict: a swipe of exactly 50 is too short, and one of exactly 0.5 seconds
    /// too slow.
    /// </summary>
    public float minSwipeDist = 50f;
    public float maxSwipeTime = 0.5f;
    [NonSerialized] public float fingerStartTime;
    [NonSerialized] public Vector2 fingerStartPos;
    [NonSerialized] public bool isSwipe, mPress;
    [NonSerialized] public GameObject? go;

    protected override void OnEnable() => go = GameObject;

    protected override void Update()
    {
        if (Input.TouchCount == 0) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            Touch t = Input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    isSwipe = true;
                    fingerStartTime = Time.GameTime;
                    fingerStartPos = t.Position;
                    mPress = true;
                    (go ?? GameObject).SendMessage("OnPress", true, SendMessageOptions.DontRequireReceiver);
                    break;
                case TouchPhase.Canceled:
                    isSwipe = false;
                    break;
                case TouchPhase.Ended:
                    Vector2 travel = t.Position - fingerStartPos;
                    // With the default limits, a travel of (60, 20) in 0.3 seconds passes: its
                    // length is about 63 and 60 exceeds 20. A travel of (60, 70) is longer but
                    // fails, being mostly vertical.
                    if (isSwipe && Time.GameTime - fingerStartTime < maxSwipeTime && travel.Length() > minSwipeDist
                        && Math.Abs(travel.X) > Math.Abs(travel.Y))
                    {
                        (go ?? GameObject).SendMessage("OnPress", false, SendMessageOptions.DontRequireReceiver);
                        // Began sets mPress and the click clears it, so one press gives at most
                        // one click.
                        if (mPress)
                        {
                            (go ?? GameObject).SendMessage("OnClick", null, SendMessageOptions.DontRequireReceiver);
                            mPress = false;
                        }
                    }
                    break;
            }
        }
    }
}
