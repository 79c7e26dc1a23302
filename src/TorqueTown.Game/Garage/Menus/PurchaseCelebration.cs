using TorqueTown.Platform.Audio;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Garage.Menus;

/// <summary>
/// The moment of a purchase, on the money display: a chime, a gold flash over the money, the sum
/// paid floating off below it and the money counting down to what is left, all within
/// <see cref="Duration"/> seconds. Nothing of it takes a touch: the menus stay live meanwhile.
/// </summary>
public sealed class PurchaseCelebration : Component
{
    /// <summary>How long the celebration lasts, in seconds of game time.</summary>
    public const float Duration = 0.7f;

    /// <summary>How long the money takes to count down to what is left.</summary>
    public const float CountSeconds = 0.55f;

    public const float ChimeVolume = 0.8f;

    /// <summary>How far (reference units) the paid sum floats down while it fades.</summary>
    public const float Drift = 26f;

    public GarageMoney? money;
    public Text? moneyText;
    public Image? flash;
    public Text? paid;

    private readonly char[] _digits = new char[16];
    private float _t = -1f;
    private int _from;
    private float _paidTop;

    /// <summary>The chime of the latest purchase.</summary>
    public SoundHandle Chime { get; private set; }

    /// <summary>True while a celebration plays.</summary>
    public bool IsPlaying => _t >= 0f;

    protected override void OnStarted()
    {
        if (money != null)
        {
            money.Spent += Celebrate;
        }
        if (paid != null)
        {
            _paidTop = paid.SceneObject.RectTransform!.AnchoredPosition.Y;
        }
        Hide();
    }

    protected override void OnDestroyed()
    {
        if (money != null)
        {
            money.Spent -= Celebrate;
        }
    }

    /// <summary>Starts the celebration of a payment that took the money from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Celebrate(int from, int to)
    {
        // A second purchase during the first counts on from the figure shown.
        _from = IsPlaying ? Shown(from) : from;
        _t = 0f;
        var audio = Engine.Audio;
        Chime = audio.Play(audio.Sounds.PurchaseChime, ChimeVolume);
        if (paid != null)
        {
            paid.Value = "-" + ((long)from - to).ToString(System.Globalization.CultureInfo.InvariantCulture);
            paid.SceneObject.SetActive(true);
        }
        flash?.SceneObject.SetActive(true);
        Step(0f);
    }

    protected override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }
        Step(Engine.Clock.DeltaTime);
    }

    private void Step(float dt)
    {
        _t += dt;
        if (_t >= Duration)
        {
            _t = -1f;
            Hide();
            // The exact money again, whatever was paid or earned meanwhile.
            money?.ShowGarageCurrentSum();
            return;
        }
        var fade = 1f - _t / Duration;
        if (flash != null)
        {
            flash.Color = flash.Color.WithAlpha(0.85f * fade * fade);
        }
        if (paid != null)
        {
            paid.Color = paid.Color.WithAlpha(Math.Min(1f, 2.5f * fade));
            var rect = paid.SceneObject.RectTransform!;
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = _paidTop + Drift * (1f - fade) };
        }
        if (moneyText != null && money != null)
        {
            var shown = Shown(money.money);
            if (shown.TryFormat(_digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture))
            {
                moneyText.SetChars(_digits.AsSpan(0, written));
            }
        }
    }

    /// <summary>The figure the count shows now on its way from the money before the purchase to <paramref name="target"/>.</summary>
    private int Shown(int target)
    {
        var u = Math.Clamp(_t / CountSeconds, 0f, 1f);
        var eased = 1f - (1f - u) * (1f - u) * (1f - u);
        return (int)Math.Round(_from + ((long)target - _from) * (double)eased);
    }

    private void Hide()
    {
        flash?.SceneObject.SetActive(false);
        paid?.SceneObject.SetActive(false);
    }
}
