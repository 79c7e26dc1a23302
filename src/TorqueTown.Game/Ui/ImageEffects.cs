using System.Collections;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Ui;

/// <summary>
/// Animates a menu image: a shake every <see cref="period"/> seconds of game time, or a slow slide of its
/// edges back and forth between where they started and their bounds, at 5 interface units a second.
/// Nothing runs while the image is hidden; a shake cut short by hiding leaves the image upright.
/// </summary>
public sealed class ImageEffects : Component
{
    /// <summary>Interface units a second the sliding edge moves.</summary>
    public const float SlideSpeed = 5f;

    /// <summary>The tilt of a swing, in degrees.</summary>
    public const float SwingDegrees = 15f;

    public Effects effect = Effects.SlideAndZoom;

    /// <summary>Where the left edge slides out to (its offset from its anchors).</summary>
    public float BoundLeft;

    /// <summary>Where the right edge slides out to.</summary>
    public float BoundRight;

    public RectTransform? rt;
    public float StartBoundLeft;
    public float StartBoundRight;

    /// <summary>True while sliding out toward the bounds, false while sliding back.</summary>
    public bool moveToLeft = true;

    /// <summary>When the next shake is due, in seconds of game time since the game started.</summary>
    public float nextActionTime = 4;

    /// <summary>Seconds between shakes.</summary>
    public float period = 5;

    /// <summary>Shakes running now, and the orientation the first of them found (the image at rest).</summary>
    private int _shakes;
    private Quaternion _rest = Quaternion.Identity;
    private readonly WaitSeconds _swing = new(0.2f);

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _shakes > 0;

    /// <summary>The shakes' routines kept so far (one for each shake that ran at the same time as others).</summary>
    public int ShakeRoutines => _bodies.Count;

    protected override void OnStarted()
    {
        rt = SceneObject.RectTransform;
        if (rt != null)
        {
            StartBoundLeft = rt.OffsetMin.X;
            StartBoundRight = rt.OffsetMax.X;
        }
    }

    protected override void OnDeactivated()
    {
        // The engine has stopped the running shakes where they were: the image goes back upright.
        if (_shakes > 0)
        {
            Transform.Rotation = _rest;
            _shakes = 0;
        }
        foreach (var body in _bodies)
        {
            body.Detach();
        }
    }

    protected override void OnFrame()
    {
        if (Engine.Clock.Time <= nextActionTime || effect != Effects.Shake)
        {
            return;
        }
        nextActionTime += period;
        ShakeImage();
    }

    protected override void OnPhysicsStep()
    {
        if (effect == Effects.SlideAndZoom)
        {
            SlideEffectWithZoom();
        }
        else if (effect == Effects.Slide)
        {
            SlideEffect();
        }
    }

    /// <summary>Starts one shake.</summary>
    public void ShakeImage()
    {
        // A shake that starts while another one swings takes the orientation at rest, not the other's tilt,
        // so that when they are all over the image stands as it stood before.
        if (_shakes++ == 0)
        {
            _rest = Transform.Rotation;
        }
        Shake? body = null;
        foreach (var idle in _bodies)
        {
            if (!idle.Busy)
            {
                body = idle;
                break;
            }
        }
        if (body == null)
        {
            body = new Shake(this);
            _bodies.Add(body);
        }
        body.Begin(_rest);
        if (!body.Attached)
        {
            body.Attached = true;
            StartRoutine(body);
        }
    }

    /// <summary>
    /// The shakes' routines. Each is a timed routine that, after its shake, waits for the next one instead of
    /// ending, so that a shake every few seconds makes no garbage; they end with the image's activity.
    /// </summary>
    private List<Shake> _bodies = new();

    /// <summary>A copy of an image starts with no shakes of its own.</summary>
    protected override void OnCreated() => _bodies = new List<Shake>();

    /// <summary>
    /// One shake: it swings the image by 15 degrees about the screen axis, the other way at each swing, waiting
    /// 0.2 seconds of game time between swings, until four times the frame times add up to half a second
    /// (8 swings at 60 frames a second, 4 at 30); then the image stands as it stood.
    /// </summary>
    private sealed class Shake : IEnumerator
    {
        private readonly ImageEffects _owner;
        private readonly WaitUntil _next;
        private Quaternion _rest;
        private Vector3 _restAngles;
        private float _elapsed;
        private float _z;
        private bool _swung;

        public Shake(ImageEffects owner)
        {
            _owner = owner;
            _next = new WaitUntil(() => Busy);
        }

        /// <summary>True while a routine runs this body.</summary>
        public bool Attached { get; set; }

        /// <summary>True while its shake runs.</summary>
        public bool Busy { get; private set; }

        public object? Current { get; private set; }

        public void Begin(Quaternion rest)
        {
            _rest = rest;
            _restAngles = Euler.ToEuler(rest);
            _elapsed = 0;
            _z = -SwingDegrees;
            _swung = false;
            Busy = true;
        }

        public bool MoveNext()
        {
            if (Busy && _swung && _elapsed >= 0.5f)
            {
                _owner.Transform.Rotation = _rest;
                _owner._shakes--;
                Busy = false;
            }
            if (!Busy)
            {
                Current = _next;
                return true;
            }
            _swung = true;
            _z = -_z;
            _elapsed += _owner.Engine.Clock.DeltaTime * 4;
            _owner.Transform.EulerAngles = _restAngles + new Vector3(0, 0, _z);
            Current = _owner._swing;
            return true;
        }

        /// <summary>Stopped with its image.</summary>
        public void Detach()
        {
            Attached = false;
            Busy = false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>One step of the slide with zoom: only the left edge decides when the slide turns.</summary>
    public void SlideEffectWithZoom()
    {
        if (rt == null)
        {
            return;
        }
        UpdateDirection();
        var step = SlideSpeed * Engine.Clock.FixedDeltaTime;
        var l = Left;
        if (l > BoundLeft && moveToLeft)
        {
            var t = step / (l - BoundLeft);
            Left = Lerp(l, BoundLeft, t);
            var r = Right;
            Right = Lerp(r, BoundRight, t * 0.1f);
        }
        else if (l < StartBoundLeft && !moveToLeft)
        {
            var t = step / (StartBoundLeft - l);
            Left = Lerp(l, StartBoundLeft, t);
            var r = Right;
            Right = Lerp(r, StartBoundRight, t * 0.1f);
        }
    }

    /// <summary>One step of the slide: out, each edge toward its own bound; back, both edges together.</summary>
    public void SlideEffect()
    {
        if (rt == null)
        {
            return;
        }
        UpdateDirection();
        var step = SlideSpeed * Engine.Clock.FixedDeltaTime;
        var l = Left;
        var r = Right;
        if (l > BoundLeft && r > BoundRight && moveToLeft)
        {
            var t1 = step / (l - BoundLeft);
            var t2 = step / (r - BoundRight);
            Left = Lerp(l, BoundLeft, t1);
            Right = Lerp(Right, BoundRight, t2);
        }
        else if (l < StartBoundLeft && !moveToLeft)
        {
            var t = step / (StartBoundLeft - l);
            Left = Lerp(l, StartBoundLeft, t);
            Right = Lerp(Right, StartBoundRight, t);
        }
    }

    private void UpdateDirection()
    {
        var l = Left;
        if (l == BoundLeft)
        {
            moveToLeft = false;
        }
        else if (l == StartBoundLeft)
        {
            moveToLeft = true;
        }
    }

    private float Left
    {
        get => rt!.OffsetMin.X;
        set => rt!.OffsetMin = new Vector2(value, rt.OffsetMin.Y);
    }

    private float Right
    {
        get => rt!.OffsetMax.X;
        set => rt!.OffsetMax = new Vector2(value, rt.OffsetMax.Y);
    }

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> by the fraction <paramref name="t"/> held to 0..1; a full step lands on <paramref name="b"/> exactly.</summary>
    private static float Lerp(float a, float b, float t) => t >= 1 ? b : t <= 0 ? a : a + (b - a) * t;
}
