using System.Globalization;
using TorqueTown.Platform.Core;

namespace TorqueTown;

/// <summary>
/// The hidden --crash-at-frame switch, which proves the crash report: in the middle of the chosen frame (at its
/// physics step; a frame without one passes it on to the next) the game throws an error nothing catches, on the
/// game loop's thread or, with --crash-on-worker, on a thread of its own.
/// </summary>
internal static class CrashTest
{
    public static void Arm(Engine engine, int frame, bool onWorker)
    {
        var thrown = false;
        engine.PhysicsStepped += () =>
        {
            if (thrown || engine.Clock.FrameCount < frame)
            {
                return;
            }
            thrown = true;
            var message = string.Create(CultureInfo.InvariantCulture, $"The crash test's error, thrown on frame {engine.Clock.FrameCount}.");
            if (!onWorker)
            {
                throw new InvalidOperationException(message);
            }
            new Thread(() => throw new InvalidOperationException(message)) { Name = "crash test", IsBackground = true }.Start();
        };
    }
}
