using System.Globalization;
using TorqueTown.Game.City.Levels;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.City.Hud;

/// <summary>
/// The HUD panel beside the timer during a level: which checkpoint is next of how many ("CHECKPOINT 3/8")
/// and how far it is along the streets ("240 m"). Hidden in free roam and once every checkpoint is
/// passed. The count lines are made once for the level and the distance is written into the text's own
/// characters, so the readout makes no new text as the car drives.
/// </summary>
public sealed class CheckpointReadout : Component
{
    /// <summary>Distances are shown to this many metres.</summary>
    public const int DistanceStep = 10;

    private const int MaxDistanceShown = 9990;

    public StartLevel? start;
    public RouteGuide? guide;
    public SceneObject? panel;
    public Text? count;
    public Text? distance;

    private LevelController? _level;
    private string[] _counts = Array.Empty<string>();
    private readonly char[] _digits = new char[16];

    /// <summary>The count line for checkpoint <paramref name="number"/> (from 1) of <paramref name="total"/>.</summary>
    public static string CountText(int number, int total) =>
        string.Create(CultureInfo.InvariantCulture, $"CHECKPOINT {number}/{total}");

    /// <summary>The distance line for <paramref name="metres"/>, to <see cref="DistanceStep"/> metres.</summary>
    public static string DistanceText(float metres) =>
        string.Create(CultureInfo.InvariantCulture, $"{Rounded(metres)} m");

    private static int Rounded(float metres) =>
        Math.Clamp((int)MathF.Round(metres / DistanceStep) * DistanceStep, 0, MaxDistanceShown);

    protected override void OnLateFrame()
    {
        if (_level == null && start is { IsLevel: true } s && s.LevelIndex < s.levels.Length)
        {
            _level = s.levels[s.LevelIndex]?.GetComponent<LevelController>();
            if (_level != null)
            {
                var total = _level.checkpoints.Length;
                _counts = new string[total];
                for (var i = 0; i < total; i++)
                {
                    _counts[i] = CountText(i + 1, total);
                }
            }
        }
        var shown = _level != null && _level.current < _counts.Length;
        panel?.SetActive(shown);
        if (!shown)
        {
            return;
        }
        if (count != null)
        {
            count.Value = _counts[_level!.current];
        }
        if (distance != null)
        {
            if (guide is { HasRoute: true })
            {
                var metres = Rounded(guide.Distance);
                metres.TryFormat(_digits, out var n, default, CultureInfo.InvariantCulture);
                _digits[n++] = ' ';
                _digits[n++] = 'm';
                distance.SetChars(_digits.AsSpan(0, n));
            }
            else
            {
                distance.Value = "";
            }
        }
    }
}
