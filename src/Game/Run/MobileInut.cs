using System.Numerics;
using Trilane.Platform;

namespace Trilane.Game.Run;

/// <summary>
/// The run's swipe detector: turns a press and drag of the mouse (or the first touch) into
/// flags that stay raised for one frame — a tap when a press begins, and at most one swipe per
/// press once the drag is longer than <see cref="DEADZONE"/> pixels.
/// </summary>
public sealed class MobileInut : Behaviour
{
    /// <summary>A drag counts as a swipe only when strictly longer than this, in pixels.</summary>
    public const float DEADZONE = 100.0f;

    /// <summary>The current detector; the last one created wins.</summary>
    public static MobileInut? Istance { get; set; }

    bool tap, swipeLeft, swipeRight, swipeUp, swipeDown;
    // Nothing raises these two; they are kept so readers have a stable surface.
    readonly bool tapRight = false, tapLeft = false;
    Vector2 swipeDelta, startTouch;

    public bool Tap => tap;
    public Vector2 SwipeDelta => swipeDelta;
    public bool SwipeLeft => swipeLeft;
    public bool SwipeUp => swipeUp;
    public bool SwipeDown => swipeDown;
    public bool SwipeRight => swipeRight;
    public bool TapRight => tapRight;
    public bool TapLeft => tapLeft;

    protected override void Awake() => Istance = this;

    protected override void Update()
    {
        tap = swipeLeft = swipeRight = swipeUp = swipeDown = false;

        if (Input.GetMouseButtonDown(0))
        {
            tap = true;
            startTouch = Input.mousePosition;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            swipeDelta = Vector2.Zero;
            startTouch = Vector2.Zero;
        }

        if (Input.touchCount > 0)
        {
            switch (Input.GetTouch(0).phase)
            {
                case TouchPhase.Began:
                    tap = true;
                    // The pointer, not the touch: on a touch screen the first touch is the pointer.
                    startTouch = Input.mousePosition;
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    swipeDelta = Vector2.Zero;
                    startTouch = Vector2.Zero;
                    break;
            }
        }

        // (0, 0) stands for "no press", so a press exactly there is never measured.
        swipeDelta = Vector2.Zero;
        if (startTouch != Vector2.Zero)
        {
            if (Input.touchCount > 0) swipeDelta = Input.GetTouch(0).position - startTouch;
            else if (Input.GetMouseButton(0)) swipeDelta = Input.mousePosition - startTouch;
        }

        float x = swipeDelta.X, y = swipeDelta.Y;
        // Written out, square root and all: correctly rounded on every processor, where the
        // vector's own length may add its squares in another order.
        if (MathF.Sqrt(x * x + y * y) <= DEADZONE) return;

        if (MathF.Abs(x) > MathF.Abs(y))
        {
            if (x < 0) swipeLeft = true;
            else swipeRight = true;
        }
        else
        {
            // A tie goes vertical.
            if (y < 0) swipeDown = true;
            else swipeUp = true;
        }

        // One swipe per press: the next needs a new press.
        swipeDelta = Vector2.Zero;
        startTouch = Vector2.Zero;
    }
}
