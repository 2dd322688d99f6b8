using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// The on-screen joystick: a base image (<see cref="bg"/>) and a knob (<see cref="circle"/>) whose parent is
/// centred on the base. It tracks one finger (or the left mouse button where there is no touch screen), moves the
/// knob towards it within the base's radius and reports the press, each drag step, a tap and the release.
/// <para>
/// In fixed mode the joystick stays where it was placed and drags are measured from the knob's resting point;
/// in dynamic mode it jumps to where the press begins and hides on release. Presses outside the activation
/// rectangle <see cref="joyAreaStart"/>..<see cref="joyAreaEnd"/> (screen pixels; (−1, −1) as the end means the
/// whole screen) are ignored, and so are presses on other UI.
/// </para>
/// </summary>
public class Joy : Behaviour
{
    public delegate void JoyMove(Vector3 value);
    public delegate void OnClick(Vector2 pos);
    public delegate void OnDragType(Vector3 start, Vector3 now, Vector3 changed);
    public delegate void simpleEvent();

    /// <summary>The base's local position at the first frame; turned into canvas coordinates by the dynamic set-up.</summary>
    public Vector3 Origin;
    public Transform? mTrans;
    /// <summary>The knob's world position at the first frame: the centre of fixed-mode drags.</summary>
    public Vector3 CircleOrigin;
    public GameObject? bg;
    public GameObject? circle;
    public bool dymic;
    /// <summary>True: the joystick steps with the physics steps; false: once per frame.</summary>
    public bool setFix = true;
    /// <summary>(dx, dy, s) while dragging: the unit direction and the distance over the base's radius; zero on release.</summary>
    public JoyMove? onMove;
    /// <summary>A press released without moving (a tap), with the press position.</summary>
    public OnClick? onClick;
    public OnDragType? onDragLua;
    public simpleEvent? onUpLua;
    public OnClick? onTouchLua;
    public Vector2 joyAreaStart = new(100, 100);
    public Vector2 joyAreaEnd = new(300, 300);
    public bool isUp = true;
    public bool havaDrag;
    /// <summary>Finger id of the tracked touch; −1 none, 0 for the mouse.</summary>
    public int startPoint = -1;
    public Touch currentTouch;
    public bool pointCanUse;
    public bool touchEnd;
    public Vector2 startPos;
    /// <summary>Canvas world units per screen pixel; 0 until the dynamic set-up has run.</summary>
    public float biWidth;
    public float biHeight;
    public float canvasWidth;
    public float canvasHeight;

    private Vector3 canvasCentre;

    private static readonly Vector3 Released = Vector3.zero;

    protected override void Awake()
    {
        if (bg == null || circle == null) Debug.Log("bg or circle is null");
    }

    protected override void Start()
    {
        var bgObject = Required(bg, nameof(bg));
        var knob = Required(circle, nameof(circle));
        // The resting places are read from the laid-out canvas, also when it is fitted later in this first frame.
        Canvas.ForceUpdateCanvases();
        Origin = bgObject.transform.localPosition;
        EventTriggerListener.Get(bgObject).onClick = onClickBg;
        EventTriggerListener.Get(knob).onClick = onClickBg;
        mTrans = knob.transform;
        CircleOrigin = knob.transform.position;
    }

    protected override void FixedUpdate()
    {
        if (setFix) Step();
    }

    protected override void Update()
    {
        if (!setFix) Step();
    }

    /// <summary>The click callback of the base and the knob: they take the UI clicks, the joystick ignores them.</summary>
    public void onClickBg(GameObject go) { }

    /// <summary>The release display: hidden in dynamic mode, knob back in the middle, then the zero move and the release event.</summary>
    public void onUp()
    {
        if (dymic)
        {
            SetImageAlpha(bg, 0);
            SetImageAlpha(circle, 0);
        }
        Knob.localPosition = Vector3.zero;
        onMove?.Invoke(Released);
        onUpLua?.Invoke();
    }

    // A desktop has no touch screen, so the mouse drives the joystick there as it does in the editor.
    private static bool MouseAllowed => Application.isEditor || !Application.isMobilePlatform;

    private void Step()
    {
        pointCanUse = false;
        touchEnd = false;
        int touchCount = Input.touchCount;
        if (touchCount == 0 && MouseAllowed) ClaimMouse();
        for (int i = 0; i < touchCount; i++) ClaimTouch(Input.GetTouch(i));
        if (!pointCanUse) return;

        if (touchCount == 0)
        {
            // The held state, not only this frame's press, keeps a physics-stepped joystick from missing a press or
            // a release that fell in a frame without a physics step.
            bool held = Input.GetMouseButtonDown(0) || Input.GetMouseButton(0);
            if (held && !Input.GetMouseButtonUp(0)) PressOrDrag(Input.mousePosition);
            else Release();
        }
        else if (touchEnd) Release();
        else PressOrDrag(currentTouch.position);
    }

    private void ClaimMouse()
    {
        var p = (Vector2)Input.mousePosition;
        var hits = IPointerOverUI.Instance.getPointerOverUiObject(p.x, p.y);
        if ((hits.Count == 0 || IsJoystickPart(hits[0].gameObject)) && InArea(p))
        {
            pointCanUse = true;
            startPoint = 0;
        }
        else if (!isUp) pointCanUse = true;
    }

    private void ClaimTouch(Touch t)
    {
        if (startPoint == -1)
        {
            var hits = IPointerOverUI.Instance.getPointerOverUiObject(t.position.x, t.position.y);
            // A touch on the knob hits the knob and the base beneath it; a touch on the base alone does not count.
            if ((hits.Count == 0 || (hits.Count == 2 && IsJoystickPart(hits[0].gameObject))) && InArea(t.position))
            {
                startPoint = t.fingerId;
                pointCanUse = true;
                currentTouch = t;
            }
        }
        if (t.fingerId == startPoint)
        {
            currentTouch = t;
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                pointCanUse = true;
                touchEnd = true;
            }
            else if (!isUp) pointCanUse = true;
        }
        if (!touchEnd && startPoint != -1) pointCanUse = true;
    }

    private bool IsJoystickPart(GameObject? hit) => hit != null && (hit == circle || hit == bg);

    private bool InArea(Vector2 p) =>
        joyAreaEnd == new Vector2(-1, -1)
        || (p.x >= joyAreaStart.x && p.x <= joyAreaEnd.x && p.y >= joyAreaStart.y && p.y <= joyAreaEnd.y);

    private void PressOrDrag(Vector2 q)
    {
        if (isUp) Press(q);
        else
        {
            Drag(q);
            if (q.x != startPos.x || q.y != startPos.y) havaDrag = true;
        }
    }

    private void Press(Vector2 q)
    {
        startPos = q;
        SetImageColor(bg, Color.white);
        SetImageColor(circle, Color.white);
        onTouchLua?.Invoke(startPos);
        isUp = false;
        if (dymic)
        {
            SetUpCoordinates();
            var centre = ScreenToCanvas(startPos);
            transform.position = new Vector3(canvasCentre.x + centre.x, canvasCentre.y + centre.y, 0);
        }
    }

    private void Drag(Vector2 q)
    {
        Vector2 c;
        if (dymic) c = startPos;
        else
        {
            c = new Vector2(CircleOrigin.x, CircleOrigin.y);
            startPos = c;
        }
        var o = q - c;
        float d = o.magnitude;
        float w = Required(bg, nameof(bg)).transform is RectTransform rect ? rect.rect.width : 0;
        if (d == 0) return;
        float r = w * 0.5f;
        var k = d > r ? o * r / d : o;
        Knob.localPosition = new Vector3(k.x, k.y, 0);
        onMove?.Invoke(new Vector3(o.x / d, o.y / d, d / r));
        onDragLua?.Invoke(new Vector3(c.x, c.y, 0), new Vector3(q.x, q.y, 0), new Vector3(q.x - c.x, q.y - c.y, 0));
    }

    private void Release()
    {
        startPoint = -1;
        if (!isUp)
        {
            if (!havaDrag)
            {
                Knob.localPosition = Origin;
                onMove?.Invoke(Released);
                onClick?.Invoke(startPos);
            }
            onUp();
        }
        isUp = true;
        havaDrag = false;
    }

    /// <summary>
    /// Measures the canvas once: canvas world units per screen pixel, and <see cref="Origin"/> turned into
    /// canvas coordinates. Canvas coordinates are relative to the canvas's centre, which sits wherever the
    /// canvas's world position is.
    /// </summary>
    private void SetUpCoordinates()
    {
        var canvas = GameObject.Find("Canvas")
            ?? throw new InvalidOperationException("Joy: no object named \"Canvas\" to place the dynamic joystick on; add the UI canvas to the scene");
        var rect = canvas.transform as RectTransform
            ?? throw new InvalidOperationException("Joy: the object \"Canvas\" has no RectTransform");
        canvasCentre = rect.position;
        if (biWidth != 0) return;
        canvasWidth = rect.rect.width * rect.localScale.x;
        canvasHeight = rect.rect.height * rect.localScale.y;
        biWidth = canvasWidth / Screen.width;
        biHeight = canvasHeight / Screen.height;
        var origin = ScreenToCanvas(Origin);
        Origin = new Vector3(origin.x, origin.y, Origin.z);
    }

    private Vector2 ScreenToCanvas(Vector2 p) =>
        new(p.x * biWidth - canvasWidth * 0.5f, p.y * biHeight - canvasHeight * 0.5f);

    private Transform Knob => mTrans ?? throw new InvalidOperationException($"Joy on \"{name}\" has not started: its knob is not known yet");

    private GameObject Required(GameObject? part, string field) =>
        part ?? throw new InvalidOperationException($"Joy on \"{name}\": its {field} object is not set; set {field} in the template or from the script");

    private static void SetImageColor(GameObject? part, Color color)
    {
        if (part != null && part.GetComponent<Image>() is { } image) image.color = color;
    }

    private static void SetImageAlpha(GameObject? part, float alpha)
    {
        if (part != null && part.GetComponent<Image>() is { } image)
            image.color = new Color(image.color.r, image.color.g, image.color.b, alpha);
    }
}
