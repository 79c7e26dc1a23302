using System.Numerics;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Vehicles;

namespace TorqueTown.Game.City.Cameras;

/// <summary>
/// On the chase camera, after it has moved: a post that stands between the camera and the car (a
/// lamp post on the pavement behind it, a finish zone's post while the car waits in the zone) fades
/// out to a ghost of itself instead of filling the view, and fades back in once it is clear. The arm
/// already pulls the camera in for walls; posts right at the car's back are left to this.
/// The lamp posts are one instanced set: a fading one leaves the set and is drawn by one of a few
/// see-through renderers meanwhile.
/// </summary>
public sealed class PostFade : Component
{
    /// <summary>How opaque a post in the way is drawn.</summary>
    public const float FadedOpacity = 0.25f;

    /// <summary>How far beside the line from the camera to the car a post still counts as in the way, in metres past its side.</summary>
    public const float Margin = 0.45f;

    /// <summary>How fast the opacity follows, per second.</summary>
    public const float Rate = 12f;

    /// <summary>The lamp posts: one instanced set, each placement a pole's middle.</summary>
    public MeshInstances? Lamps;

    /// <summary>A lamp pole's width and height.</summary>
    public float LampWidth = 0.22f;
    public float LampHeight = 6f;

    private const int Faders = 3;

    private ChaseCamera? _camera;
    private FadingPost[] _posts = Array.Empty<FadingPost>();
    private Matrix4x4[] _lampPlaces = Array.Empty<Matrix4x4>();
    private float[] _lampOpacity = Array.Empty<float>();
    private readonly MeshRenderer?[] _faders = new MeshRenderer?[Faders];
    private readonly int[] _faderLamp = new int[Faders];

    /// <summary>How opaque lamp post <paramref name="index"/> (in the set's order) is drawn now.</summary>
    public float LampOpacity(int index) => index < _lampOpacity.Length ? _lampOpacity[index] : 1f;

    protected override void OnStarted()
    {
        _camera = GetComponent<ChaseCamera>();
        _posts = Scene!.AllObjects().Select(o => o.GetComponent<FadingPost>()).OfType<FadingPost>().ToArray();
        if (Lamps?.Mesh is { } pole)
        {
            _lampPlaces = Lamps.Transforms.AsSpan(0, Lamps.Count).ToArray();
            _lampOpacity = new float[_lampPlaces.Length];
            Array.Fill(_lampOpacity, 1f);
            for (var k = 0; k < Faders; k++)
            {
                var obj = Scene.CreateObject("FadedLamp_" + k, Lamps.SceneObject);
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = pole;
                r.Material = Lamps.Material;
                r.CastsShadow = false;
                r.Enabled = false;
                _faders[k] = r;
                _faderLamp[k] = -1;
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (_camera == null)
        {
            return;
        }
        var dt = Engine.Clock.DeltaTime;
        var step = dt > 0 ? 1f - MathF.Exp(-Rate * dt) : 0f;
        var eye = Transform.Position;
        var car = _camera.Pivot;
        var chasing = _camera.ArmLength > 0f && Engine.Vehicles.PlayerVehicle != null;
        for (var i = 0; i < _posts.Length; i++)
        {
            var post = _posts[i];
            if (!post.IsActiveAndEnabled)
            {
                if (post.Opacity < 1f)
                {
                    post.Show(1f);
                }
                continue;
            }
            var scale = post.Transform.LossyScale;
            var centre = post.Transform.Position;
            var half = post.Height * scale.Y / 2;
            var inWay = chasing && InTheWay(eye, car, centre, post.Width * MathF.Max(scale.X, scale.Z) / 2, centre.Y - half, centre.Y + half);
            var opacity = Follow(post.Opacity, inWay, step);
            if (opacity != post.Opacity)
            {
                post.Show(opacity);
            }
        }
        FadeLamps(eye, car, chasing, step);
    }

    private void FadeLamps(Vector3 eye, Vector3 car, bool chasing, float step)
    {
        var lamps = Lamps;
        if (lamps == null || _lampPlaces.Length == 0)
        {
            return;
        }
        var half = LampHeight / 2;
        for (var i = 0; i < _lampPlaces.Length; i++)
        {
            var centre = _lampPlaces[i].Translation;
            var was = _lampOpacity[i];
            var inWay = chasing && InTheWay(eye, car, centre, LampWidth / 2, centre.Y - half, centre.Y + half);
            if (!inWay && was >= 1f)
            {
                continue;
            }
            var fader = FaderOf(i);
            if (fader < 0)
            {
                fader = FreeFader();
                if (fader < 0)
                {
                    // Every see-through renderer is busy: this one stays whole.
                    continue;
                }
                _faderLamp[fader] = i;
                var r = _faders[fader]!;
                r.Transform.Position = centre;
                r.Enabled = true;
                // Out of the set while it fades: no part of it left at the scale of nothing is seen.
                var gone = Matrix4x4.CreateScale(0f);
                gone.Translation = centre;
                lamps.Transforms[i] = gone;
            }
            var opacity = Follow(was, inWay, step);
            _lampOpacity[i] = opacity;
            if (opacity >= 1f)
            {
                lamps.Transforms[i] = _lampPlaces[i];
                _faders[fader]!.Enabled = false;
                _faderLamp[fader] = -1;
            }
            else
            {
                _faders[fader]!.Color = new Color(1f, 1f, 1f, opacity);
            }
        }
    }

    private int FaderOf(int lamp)
    {
        for (var k = 0; k < Faders; k++)
        {
            if (_faderLamp[k] == lamp)
            {
                return k;
            }
        }
        return -1;
    }

    private int FreeFader()
    {
        for (var k = 0; k < Faders; k++)
        {
            if (_faderLamp[k] < 0 && _faders[k] != null)
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>Toward the faded opacity while in the way, back to whole once clear; whole within a hair is whole.</summary>
    private static float Follow(float opacity, bool inWay, float step)
    {
        var target = inWay ? FadedOpacity : 1f;
        var next = opacity + (target - opacity) * step;
        return !inWay && next > 0.99f ? 1f : next;
    }

    /// <summary>
    /// Whether an upright post (its middle at <paramref name="centre"/>, <paramref name="halfWidth"/>
    /// to each side, from <paramref name="bottom"/> to <paramref name="top"/>) stands across the line
    /// from the eye to the car: seen from above, nearer than the car and within its width and the margin
    /// of the line, and as high as the line where it passes.
    /// </summary>
    public static bool InTheWay(Vector3 eye, Vector3 car, Vector3 centre, float halfWidth, float bottom, float top)
    {
        var line = new Vector2(car.X - eye.X, car.Z - eye.Z);
        var length = line.LengthSquared();
        if (length < 1e-6f)
        {
            return false;
        }
        var to = new Vector2(centre.X - eye.X, centre.Z - eye.Z);
        var t = Vector2.Dot(to, line) / length;
        if (t <= 0f || t >= 1f)
        {
            return false;
        }
        var beside = (to - line * t).Length();
        if (beside > halfWidth + Margin)
        {
            return false;
        }
        var y = eye.Y + (car.Y - eye.Y) * t;
        return y >= bottom && y <= top;
    }
}
