/*
 * Copies the loading progress to the bar every frame but changes the text only when the whole
 * percentage does, using labels built once so no string is made per frame.
 */
using System.Globalization;
using TorqueTown.Platform.Core;
using TorqueTown.Platform.Ui;

namespace TorqueTown.Game.Ui;

/// <summary>Shows the loading package's progress on a filled bar and as a percentage.</summary>
public sealed class LoadingBar : Component
{
    public Image? fill;
    public Text? percent;
    /// <summary>
    /// Starts at -1 so that 0% also counts as a change and gets written.
    /// </summary>
    private int _shown = -1;

    protected override void OnFrame()
    {
        var progress = Engine.Loading.Progress;
        if (fill != null)
        {
            fill.FillAmount = progress;
        }
        // The cast drops the fraction: 0.999 gives 99.
        var whole = (int)(progress * 100f);
        if (percent != null && whole != _shown)
        {
            _shown = whole;
            percent.Value = Percent(whole);
        }
    }

    private static readonly string[] Labels = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    /// <summary>
    /// Clamping keeps the index inside the 101 labels, so 104 reads "100%".
    /// </summary>
    private static string Percent(int whole) => Labels[Math.Clamp(whole, 0, 100)];
}
