using System.Collections;
using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Presentation;

/// <summary>The effect an image runs.</summary>
public enum Effects
{
    /// <summary>A short shake every few seconds.</summary>
    Shake = 0,

    /// <summary>The left edge slides out and back; the right edge lags, so the image widens as it goes.</summary>
    SlideAndZoom = 1,

    /// <summary>Both edges slide out toward their bounds and back together.</summary>
    Slide = 2,
}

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
    public void ShakeImage() => StartRoutine(Shake());

    private IEnumerator Shake()
    {
        // A shake that starts while another one swings takes the orientation at rest, not the other's tilt,
        // so that when they are all over the image stands as it stood before.
        if (_shakes++ == 0)
        {
            _rest = Transform.Rotation;
        }
        var rest = _rest;
        var restAngles = Euler.ToEuler(rest);
        var elapsed = 0f;
        var z = -SwingDegrees;
        while (elapsed < 0.5f)
        {
            z = -z;
            elapsed += Engine.Clock.DeltaTime * 4;
            Transform.EulerAngles = restAngles + new Vector3(0, 0, z);
            yield return _swing;
        }
        Transform.Rotation = rest;
        _shakes--;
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
