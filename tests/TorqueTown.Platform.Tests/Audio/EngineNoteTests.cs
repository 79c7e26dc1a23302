/*
 * Drives EngineNote, which turns speed and throttle into revs, gear and load, with updates of 1/60
 * s and reads its properties back; no sound is rendered. The note carries state from one update to
 * the next, so the tests either sweep the speed in small steps or hold it with Settled until the
 * values have come to rest.
 */
using TorqueTown.Platform.Audio;

namespace TorqueTown.Platform.Tests.Audio;

public class EngineNoteTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Holds speed and throttle for 60 updates, one second. It changes and returns the same note,
    /// so it can wrap a new one or settle one in mid-test.
    /// </summary>
    private static EngineNote Settled(EngineNote note, float kmh, float throttle)
    {
        for (var i = 0; i < 60; i++)
        {
            note.Update(kmh, throttle, Frame);
        }
        return note;
    }

    [Theory]
    [InlineData(0f, 0f, 900f)]
    [InlineData(0.5f, 0f, 900f)]
    [InlineData(-0.5f, 0f, 900f)]
    [InlineData(0f, 1f, 3060f)]
    public void A_standing_car_idles_and_revs_with_the_throttle(float kmh, float throttle, float rpm)
    {
        var note = Settled(new EngineNote(topSpeedKmh: 180f), kmh, throttle);

        Assert.Equal(rpm, note.Rpm, 0);
        Assert.Equal(1, note.Gear);
        Assert.Equal(throttle, note.Load);
    }

    [Fact]
    public void Accelerating_the_revs_climb_through_each_gear_and_drop_at_each_change_up()
    {
        var note = new EngineNote(topSpeedKmh: 180f, gears: 5);
        var drops = new List<(int Gear, float Before, float After)>();
        var previousGear = 1;
        var previousRpm = note.Rpm;
        for (var kmh = 0f; kmh < 179f; kmh += 0.25f)
        {
            note.Update(kmh, 1f, Frame);
            if (note.Gear != previousGear)
            {
                Assert.Equal(previousGear + 1, note.Gear);
                // Waits at this speed until the revs have reached the new gear's level, so the
                // drop runs from the last revs before the change to settled ones after it.
                Settled(note, kmh, 1f);
                drops.Add((note.Gear, previousRpm, note.Rpm));
            }
            else if (kmh > 40f)
            {
                Assert.True(note.Rpm >= previousRpm - 1f, $"the revs fell within gear {note.Gear} at {kmh} km/h");
            }
            previousGear = note.Gear;
            previousRpm = note.Rpm;
        }

        Assert.Equal(new[] { 2, 3, 4, 5 }, drops.Select(d => d.Gear));
        Assert.All(drops, d => Assert.True(d.After < 0.9f * d.Before, $"into gear {d.Gear}: {d.Before:F0} to {d.After:F0} rpm"));
        Assert.InRange(note.Rpm, 0.9f * note.RedlineRpm, 1.02f * note.RedlineRpm);
    }

    [Fact]
    public void A_change_up_lifts_the_throttle_for_a_moment()
    {
        var note = new EngineNote(topSpeedKmh: 180f);
        var kmh = 0f;
        while (note.Gear == 1)
        {
            kmh += 0.5f;
            note.Update(kmh, 1f, Frame);
        }
        Assert.Equal(0.2f, note.Load, 3);

        Settled(note, kmh, 1f);

        Assert.Equal(1f, note.Load);
    }

    [Fact]
    public void Slowing_down_changes_down_to_first()
    {
        var note = Settled(new EngineNote(topSpeedKmh: 180f, gears: 5), 150f, 1f);
        Assert.Equal(5, note.Gear);

        // Slows by 0.5 km/h per update, which is 30 km/h per second, with the throttle closed, and
        // ends at 10.5 km/h.
        for (var kmh = 150f; kmh > 10f; kmh -= 0.5f)
        {
            note.Update(kmh, 0f, Frame);
        }

        Assert.Equal(1, note.Gear);
        Assert.InRange(note.Rpm, note.IdleRpm, note.RedlineRpm * EngineNote.ShiftUpShare);
    }
}
