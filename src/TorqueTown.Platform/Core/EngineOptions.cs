/*
 * Carries the optional services and random seed for setting up an engine. Unless given, the seed
 * is read from the tick count per instance.
 */
using TorqueTown.Platform.Rendering;
using TorqueTown.Platform.Services;
using TorqueTown.Platform.Store;

namespace TorqueTown.Platform.Core;

public sealed class EngineOptions
{
    public PreferencesStore? Preferences { get; init; }

    public Log? Log { get; init; }

    public int Seed { get; init; } = Environment.TickCount;

    public IDateTimeSource? DateTime { get; init; }

    public IRenderBackend? Renderer { get; init; }

    public IUrlOpener? UrlOpener { get; init; }
}
