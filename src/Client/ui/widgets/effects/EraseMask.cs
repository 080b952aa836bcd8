using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// A scratch-off cover: touches and drags clear round patches of a working copy of the cover's
/// texture along a smoothed path; once <see cref="rate"/> percent of the cover is cleared it switches
/// itself off and raises <see cref="eraserEndEvent"/>. An eraser object moved by an animation can rub
/// the cover by itself (<see cref="eraseAnim"/>).
/// </summary>
public class EraseMask : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How often the cleared share is checked once scratching has begun.</summary>
    public const float CheckInterval = 0.2f;

    /// <summary>Most samples of one drag step, however fast the finger moved.</summary>
    public const int MaxSegments = 30;

    public bool isStartEraser;
    public bool isEndEraser;
    public Action? eraserStartEvent;
    public Action? eraserEndEvent;
    public RawImage? uiTex;
    public bool allowTouch;
    [NotCloned] public Texture2D? tex;
    [NotCloned] public Texture2D? MyTex;
    public int mWidth, mHeight;
    public int brushSize = 50;
    public int rate = 90;
    /// <summary>
    /// What the cleared share is measured against: every pixel of the working copy, or only those not transparent at
    /// set-up when the cover has so much glass that clearing all of the rest could never reach <see cref="rate"/>.
    /// </summary>
    public float maxColorA;
    public float colorA;
    public GameObject? eraser;
    public Vector2 StartPos;
    public bool anim;
    public bool startDraw;
    public bool twoPoints;
    public Vector2 lastPos;
    public Vector2 penultPos;
    public float radius = 2f;
    public float distance = 1f;
    public double fate;

    private bool _checking;
    private float _untilCheck;

    // Patches only mark the working copy changed; it is uploaded once, after the frame's input (a fast drag clears
    // dozens of patches in one event).
    private bool _changed;
    [NotCloned] private readonly Vector2[] _curve = new Vector2[MaxSegments + 1];
    private static readonly Camera[] s_firstCamera = new Camera[1];

    protected override void Awake()
    {
        if (uiTex is null || uiTex.Texture is not Texture2D source)
        {
            EngineConsole.LogWarning("EraseMask: the cover needs a readable texture");
            return;
        }
        tex = source;
        MyTex = new Texture2D(source.Name + " (erase)", source.Width, source.Height, (byte[])source.Pixels.Clone());
        MyTex.Apply();
        mWidth = MyTex.Width;
        mHeight = MyTex.Height;
        uiTex.Texture = MyTex;
        int pixels = mWidth * mHeight, opaque = CountOpaque(MyTex);
        maxColorA = opaque * 100.0 < (double)rate * pixels ? opaque : pixels;
        colorA = 0f;
        isStartEraser = isEndEraser = false;
    }

    private static int CountOpaque(Texture2D t)
    {
        int n = 0;
        var p = t.Pixels;
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] != 0) n++;
        return n;
    }

    protected override void OnDestroy()
    {
        if (MyTex is not null)
            Destroy(MyTex);
    }

    /// <summary>Copies the source picture into the working copy again; counters and states stay.</summary>
    public void reset()
    {
        if (tex is null || MyTex is null)
            return;
        Buffer.BlockCopy(tex.Pixels, 0, MyTex.Pixels, 0, MyTex.Pixels.Length);
        _changed = true;
    }

    public void CheckPoint(Vector3 pScreenPos)
    {
        if (MyTex is null || isEndEraser)
            return;
        Vector2 p = new(pScreenPos.x, pScreenPos.y);
        if (allowTouch && uiTex is not null)
        {
            Camera? first = Camera.GetAllCameras(s_firstCamera) > 0 ? s_firstCamera[0] : null;
            s_firstCamera[0] = null!;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(uiTex.RectTransform, p, first, out p);
        }
        int hw = mWidth / 2, hh = mHeight / 2;
        if (!(p.x > -hw && p.x < hw && p.y > -hh && p.y < hh))
            return;
        int cx = (int)p.x, cy = (int)p.y;
        float r2 = (float)brushSize * brushSize;
        for (int i = cx - brushSize; i < cx + brushSize; i++)
        {
            for (int j = cy - brushSize; j < cy + brushSize; j++)
            {
                float dx = i - p.x, dy = j - p.y;
                if (dx * dx + dy * dy > r2 || i < -hw || i >= hw || j < -hh || j >= hh)
                    continue;
                int x = i + hw, row = mHeight - 1 - (j + hh);
                var c = MyTex.GetPixel(x, row);
                if (c.a == 0)
                    continue;
                colorA += 1f;
                MyTex.SetPixel(x, row, new Color32(c.r, c.g, c.b, 0));
            }
        }
        if (!isStartEraser)
        {
            isStartEraser = true;
            _checking = true;
            _untilCheck = CheckInterval;
            eraserStartEvent?.Invoke();
            getTransparentPercent();
        }
        _changed = true;
    }

    public void getTransparentPercent()
    {
        if (isEndEraser)
            return;
        fate = maxColorA <= 0f ? 100.0 : Math.Round(colorA / (double)maxColorA * 100.0, 2, MidpointRounding.ToEven);
        if (fate < rate)
            return;
        isEndEraser = true;
        _checking = false;
        GameObject.SetActive(false);
        eraserEndEvent?.Invoke();
    }

    public void calPoints(Vector2 pos)
    {
        float d = Vector2.Distance(lastPos, pos);
        CheckPoint(pos);
        int segments = Math.Clamp((int)(d / radius), 1, MaxSegments);
        int count = Curve(penultPos, lastPos, pos, segments, _curve);
        for (int k = 0; k < count; k++)
            CheckPoint(_curve[k]);
        lastPos = pos;
        if (count >= 3)
            penultPos = _curve[count - 2];
    }

    /// <summary>Samples of the curve from <paramref name="mid"/> to <paramref name="end"/> bent towards <paramref name="start"/>, both ends included.</summary>
    public Vector2[] Beizier(Vector2 start, Vector2 mid, Vector2 end, int segments)
    {
        var result = new Vector2[Math.Max(1, segments) + 1];
        Curve(start, mid, end, segments, result);
        return result;
    }

    /// <summary>Writes the samples of <see cref="Beizier"/> into <paramref name="into"/>; returns how many.</summary>
    private static int Curve(Vector2 start, Vector2 mid, Vector2 end, int segments, Vector2[] into)
    {
        segments = Math.Max(1, segments);
        float step = 1f / segments;
        into[0] = mid;
        for (int k = 1; k < segments; k++)
        {
            float t = k * step, u = 1f - t;
            into[k] = mid * (u * u) + start * (2f * t * u) + end * (t * t);
        }
        into[segments] = end;
        return segments + 1;
    }

    public void drawPoint(Vector2 point)
    {
        penultPos = lastPos = point;
        startDraw = true;
        CheckPoint(point);
    }

    public void drawRoutes(Vector2[]? routes)
    {
        if (routes is null || routes.Length == 0)
            return;
        startDraw = true;
        penultPos = lastPos = routes[0];
        foreach (var r in routes)
            calPoints(r);
    }

    public void eraseAnim(bool _anim) => anim = _anim;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!allowTouch || isEndEraser)
            return;
        startDraw = true;
        penultPos = eventData.Position;
        CheckPoint(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!allowTouch || isEndEraser)
            return;
        var pos = eventData.Position;
        if (twoPoints && Vector2.Distance(pos, lastPos) > distance)
        {
            calPoints(pos);
            return;
        }
        twoPoints = true;
        lastPos = pos;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!allowTouch || isEndEraser)
            return;
        startDraw = false;
        twoPoints = false;
    }

    protected override void LateUpdate()
    {
        if (!_changed || MyTex is null)
            return;
        _changed = false;
        MyTex.Apply();
    }

    protected override void Update()
    {
        if (_checking)
        {
            _untilCheck -= Time.DeltaTime;
            if (_untilCheck <= 0f)
            {
                _untilCheck += CheckInterval;
                getTransparentPercent();
            }
        }
        if (anim && eraser is not null && IsAlive(eraser))
        {
            var lp = eraser.Transform.LocalPosition;
            var at = new Vector2(lp.x, lp.y);
            if (Vector2.Distance(at, StartPos) > distance)
            {
                StartPos = at;
                drawPoint(StartPos);
            }
        }
    }
}
