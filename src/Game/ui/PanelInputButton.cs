using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Forwards a click on its object to a method by name on a target object, with its button id, so a
/// screen wires a button to any handler without code; then plays its configured sound.
/// </summary>
public class PanelInputButton : Behaviour
{
    public GameObject? inputTarget;
    public string inputFunction = "";
    /// <summary>The sound's name; empty: a silent button.</summary>
    public string inputSFX = "Button";
    public SoundEffects inputSFXSource = SoundEffects.ButtonBack;
    public int buttonId;

    public virtual void OnClick()
    {
        if (enabled) Send();
    }

    public virtual void OnPress(bool press) { }

    public virtual void Send()
    {
        Forward(inputFunction, buttonId);
        // the configured sound, not always the back sound: a designer's choice of sound is honoured
        if (inputSFX.Length > 0) AudioManager.instance?.playSoundEffect(inputSFXSource);
    }

    /// <summary>The target, its own object when none was given (kept as the target from then on).</summary>
    protected GameObject Target => inputTarget ??= GameObject;

    protected void Forward(string method, object? value)
    {
        if (method.Length == 0) return;
        Target.SendMessage(method, value, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>A forwarding button that also grows its target while pressed.</summary>
public class PanelInputButtonScale : PanelInputButton
{
    public GameObject? scaleTarget;
    public float scaleTime = 0.1f;
    public Vector3 scale = new(1.1f, 1.1f, 1.1f);
    public bool dragCancel;
    [NonSerialized] public bool scaleActive;
    [NonSerialized] public Vector3 scaleInit = Vector3.One;

    protected override void Awake() => scaleInit = (scaleTarget ?? GameObject).Transform.LocalScale;

    public override void OnPress(bool press)
    {
        if (scaleTarget is not null) TweenScale.Begin(scaleTarget, scaleTime, press ? scale : scaleInit);
        scaleActive = press;
    }

    /// <summary>A drag cancels the pressed look.</summary>
    public virtual void OnDrag(Vector2 drag)
    {
        if (!dragCancel || !scaleActive || scaleTarget is null) return;
        TweenScale.Begin(scaleTarget, 0.25f, scaleInit);
        scaleActive = false;
    }

    /// <summary>A call-to-action pulse: twice the pressed scale and back.</summary>
    public IEnumerator<object?> ShowScaleCTA()
    {
        if (scaleTarget is not null)
        {
            TweenScale.Begin(scaleTarget, scaleTime, scale * 2f);
            yield return new WaitForSeconds(scaleTime);
            TweenScale.Begin(scaleTarget, scaleTime, scaleInit);
        }
        yield return null;
    }
}

/// <summary>A scaling button that also reports one sideways swipe per press (+1 right, -1 left).</summary>
public class PanelInputButtonSwipe : PanelInputButtonScale
{
    public string swipeFunction = "";
    public float swipeThreshold = 250f;
    [NonSerialized] public bool swipeActive;
    [NonSerialized] public float swipeDist;
    [NonSerialized] public Vector3 swipePos;

    public override void OnPress(bool press)
    {
        base.OnPress(press);
        swipeActive = press;
        if (!press) return;
        Vector2 at = UICamera.currentTouch?.pos ?? Vector2.Zero;
        swipePos = new Vector3(at.X, at.Y, 0);
        swipeDist = 0;
    }

    public override void OnDrag(Vector2 drag)
    {
        base.OnDrag(drag);
        if (!swipeActive) return;
        swipeDist += drag.X;
        if (swipeDist >= swipeThreshold) { SendSwipe(1); swipeActive = false; }
        else if (swipeDist <= -swipeThreshold) { SendSwipe(-1); swipeActive = false; }
    }

    public virtual void SendSwipe(int dir) => Forward(swipeFunction, dir);
}

/// <summary>Forwards press and release to methods by name on a target, with its own object.</summary>
public class PanelInputButtonPress : Behaviour
{
    public GameObject? inputTarget;
    public string inputFunction = "";
    public string inputFunctionRelease = "";

    public virtual void OnPress(bool press)
    {
        if (enabled) Send(press);
    }

    public virtual void Send(bool press) => Forward(press ? inputFunction : inputFunctionRelease, GameObject);

    protected void Forward(string method, object? value)
    {
        if (method.Length == 0) return;
        (inputTarget ??= GameObject).SendMessage(method, value, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>A press forwarder that also forwards every drag delta.</summary>
public class PanelInputButtonDrag : PanelInputButtonPress
{
    public string inputFunctionDrag = "";

    public void OnDrag(Vector2 drag) => Forward(inputFunctionDrag, drag);
}

/// <summary>
/// One drag area shared by a horizontal and a vertical scroll view: the first drag's direction
/// picks the view that takes the rest of it.
/// </summary>
public sealed class PanelInputScrollMulti : Behaviour
{
    public UIScrollView? scrollViewHorizontal, scrollViewVertical;
    [NonSerialized] public UIScrollView? mScroll;
    [NonSerialized] public bool mPressed, mDragHorizontal;
    [NonSerialized] public Vector3 mDragStart;

    private bool Live => enabled && GameObject.ActiveInHierarchy;

    public void OnPress(bool press)
    {
        if (!Live) return;
        if (press)
        {
            mPressed = true;
            Vector2 at = UICamera.currentTouch?.pos ?? Vector2.Zero;
            mDragStart = new Vector3(at.X, at.Y, 0);
            scrollViewHorizontal?.Press(true);
            scrollViewVertical?.Press(true);
            return;
        }
        mPressed = false;
        if (mScroll is not null) { mScroll.Press(false); mScroll = null; return; }
        scrollViewHorizontal?.Press(false);
        scrollViewVertical?.Press(false);
    }

    public void OnDrag(Vector2 drag)
    {
        if (!Live) return;
        if (mScroll is null)
        {
            Vector2 at = UICamera.currentTouch?.pos ?? new Vector2(mDragStart.X, mDragStart.Y);
            float dx = at.X - mDragStart.X, dy = at.Y - mDragStart.Y;
            mDragHorizontal = Math.Abs(dx) >= Math.Abs(dy);
            mScroll = mDragHorizontal ? scrollViewHorizontal : scrollViewVertical;
            (mDragHorizontal ? scrollViewVertical : scrollViewHorizontal)?.Press(false);
            return;   // this drag only chooses
        }
        mScroll.Drag(drag);
    }

    protected override void OnDisable()
    {
        if (mPressed)
        {
            scrollViewHorizontal?.Press(false);
            scrollViewVertical?.Press(false);
            mPressed = false;
        }
        mScroll = null;
    }
}
