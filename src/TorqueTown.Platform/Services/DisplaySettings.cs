using TorqueTown.Platform.Input;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Services;

/// <summary>
/// The player's display choices, kept in the preferences store: the frame-rate cap, vertical sync,
/// full screen, and the window's size and place. The game changes them; the window host applies
/// them (headless, nothing draws, so they are only kept). F11 and Alt+Enter switch full screen.
/// </summary>
public sealed class DisplaySettings
{
    public const string FrameCapKey = "display.frame_cap";
    public const string VSyncKey = "display.vsync";
    public const string FullscreenKey = "window.fullscreen";
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string XKey = "window.x";
    public const string YKey = "window.y";

    /// <summary>The frame-rate cap meaning no cap.</summary>
    public const int Unlimited = 0;

    /// <summary>The cap when none is stored.</summary>
    public const int DefaultFrameCap = 60;

    /// <summary>"Unlimited" in the store, where 0 means nothing stored.</summary>
    private const int StoredUnlimited = -1;

    /// <summary>The caps the player can choose, in the order the settings show them.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, Unlimited };

    private readonly IPreferences _store;

    public DisplaySettings(IPreferences store)
    {
        _store = store;
    }

    /// <summary>Frames per second at most (30, 60 or 120), or <see cref="Unlimited"/>. Anything else stored reads as 60.</summary>
    public int FrameCap => _store.GetInt(FrameCapKey) switch
    {
        StoredUnlimited => Unlimited,
        30 => 30,
        60 => 60,
        120 => 120,
        _ => DefaultFrameCap,
    };

    /// <summary>Chooses a cap of <see cref="FrameCaps"/>; any other value is refused (false).</summary>
    public bool SetFrameCap(int framesPerSecond)
    {
        if (Array.IndexOf(FrameCaps, framesPerSecond) < 0)
        {
            return false;
        }
        Write(FrameCapKey, framesPerSecond == Unlimited ? StoredUnlimited : framesPerSecond);
        return true;
    }

    /// <summary>Waits for the screen's refresh before showing a frame (off unless chosen).</summary>
    public bool VSync
    {
        get => _store.GetInt(VSyncKey) == 1;
        set => Write(VSyncKey, value ? 1 : 0);
    }

    /// <summary>The game fills the screen (a borderless window over the whole screen).</summary>
    public bool Fullscreen
    {
        get => _store.GetInt(FullscreenKey) == 1;
        set => Write(FullscreenKey, value ? 1 : 0);
    }

    public void ToggleFullscreen() => Fullscreen = !Fullscreen;

    /// <summary>
    /// The frame rate the host asks its frame pacing for: the cap, or 0 (no pacing) when the cap is
    /// unlimited or when the host does not pace at all (benchmarks). Vertical sync, when on, paces on its own.
    /// </summary>
    public int TargetFrameRate(bool framePacing) => framePacing ? FrameCap : 0;

    /// <summary>Vertical sync as the host applies it: never while it does not pace frames.</summary>
    public bool VSyncApplied(bool framePacing) => framePacing && VSync;

    /// <summary>The window's size and place when it was last left windowed; null when none is kept (a size of 0 or less).</summary>
    public WindowPlacement? RememberedPlacement
    {
        get
        {
            var width = _store.GetInt(WidthKey);
            var height = _store.GetInt(HeightKey);
            if (width <= 0 || height <= 0)
            {
                return null;
            }
            return new WindowPlacement(_store.GetInt(XKey), _store.GetInt(YKey), width, height);
        }
    }

    /// <summary>Keeps the window's size and place for the next start (only what changed is written).</summary>
    public void Remember(WindowPlacement placement)
    {
        if (placement.Width <= 0 || placement.Height <= 0)
        {
            return;
        }
        Write(XKey, placement.X);
        Write(YKey, placement.Y);
        Write(WidthKey, placement.Width);
        Write(HeightKey, placement.Height);
    }

    /// <summary>F11, or Enter with an Alt key held, switches full screen (read once a frame, after input).</summary>
    internal void ReadShortcuts(InputState input)
    {
        if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt))))
        {
            ToggleFullscreen();
        }
    }

    /// <summary>
    /// Where a window asked for at <paramref name="wanted"/> opens on these screens: never smaller than
    /// the minimum, never larger than the screen it ends up on, and wholly on one screen. It stays on the
    /// screen it overlaps most; a window off every screen is centred on the first one.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement wanted, ReadOnlySpan<ScreenArea> screens, int minWidth, int minHeight)
    {
        var width = Math.Max(minWidth, wanted.Width);
        var height = Math.Max(minHeight, wanted.Height);
        var best = -1;
        long bestOverlap = 0;
        for (var i = 0; i < screens.Length; i++)
        {
            var s = screens[i];
            if (s.Width <= 0 || s.Height <= 0)
            {
                continue;
            }
            var overlap = Overlap(wanted.X, wanted.Width, s.X, s.Width) * (long)Overlap(wanted.Y, wanted.Height, s.Y, s.Height);
            if (best < 0 || overlap > bestOverlap)
            {
                best = i;
                bestOverlap = overlap;
            }
        }
        if (best < 0)
        {
            return new WindowPlacement(wanted.X, wanted.Y, width, height);
        }
        var screen = screens[best];
        width = Math.Min(width, Math.Max(minWidth, screen.Width));
        height = Math.Min(height, Math.Max(minHeight, screen.Height));
        if (bestOverlap == 0)
        {
            return new WindowPlacement(screen.X + (screen.Width - width) / 2, screen.Y + (screen.Height - height) / 2, width, height);
        }
        var x = Math.Clamp(wanted.X, screen.X, Math.Max(screen.X, screen.X + screen.Width - width));
        var y = Math.Clamp(wanted.Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - height));
        return new WindowPlacement(x, y, width, height);
    }

    private static int Overlap(int start, int length, int otherStart, int otherLength)
    {
        var from = Math.Max(start, otherStart);
        var to = Math.Min((long)start + length, (long)otherStart + otherLength);
        return (int)Math.Max(0, to - from);
    }

    private void Write(string key, int value)
    {
        if (_store.GetInt(key) != value)
        {
            _store.SetInt(key, value);
        }
    }
}
