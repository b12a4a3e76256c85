/*
 * Runs the rooftop level headless and checks two timed behaviours around the companion: how long a
 * neck bite may last, and which camera objects are active after she arrives. The horde is
 * deactivated, so bites and deaths come from events the test raises itself. Timings are tested by
 * running to just before and just after the expected moment.
 */
using System.Numerics;
using Grimscope.Content.Levels.Plans;
using Grimscope.Player;

namespace Grimscope.Tests.Level;

/// <summary>Ilvy on the rooftops with the horde held back: the test bites and kills through the bus.</summary>
public sealed class RoofCompanionTests
{
    [Theory]
    [InlineData(7.9f, 0)]
    [InlineData(8.1f, 1)]
    public void A_bite_lasting_eight_seconds_loses_the_level(float killAfter, int losses)
    {
        using var f = new LevelFixture(Rooftops.BuildIndex);
        f.HoldZombies();
        f.Start();
        f.Host.RunFor(1f);
        // The fixture's list includes inactive zombies, so a biter is found although the horde is
        // switched off.
        var biter = f.Zombies[0];

        LevelFixture.Bus.OnONNeckBite(biter);
        f.Host.RunFor(killAfter);
        LevelFixture.Bus.OnONZombieDeath(biter);
        // With the kill at 7.9 s this runs on to 9.9 s, so a loss countdown that the death failed
        // to stop would still be caught.
        f.Host.RunFor(2f);

        Assert.Equal(losses, f.Losses);
    }

    [Fact]
    public void Arriving_at_her_spot_turns_the_shoulder_view_off_two_seconds_later_and_shows_the_zombies_for_two_seconds()
    {
        using var f = new LevelFixture(Rooftops.BuildIndex);
        f.HoldZombies();
        var roof = f.Engine.FindObjectOfType<SideKickRoof>()!;
        var shoulder = roof.shoulderCam!;
        var zoom = roof.zombieZoomCam!;
        Assert.False(shoulder.ActiveSelf);

        f.Start();
        f.Host.Step();
        Assert.True(shoulder.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => Vector3.DistanceSquared(roof.Node.Position, Rooftops.RadioSpot) <= SideKickRoof.ArrivalDistanceSquared, 20f));
        f.Host.Step();

        // The checks fall about 1.9, 2.1, 3.9 and 4.1 s after arrival, bracketing the switches at
        // two and four seconds.
        f.Host.RunFor(1.9f);
        Assert.True(shoulder.ActiveSelf);
        Assert.False(zoom.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.False(shoulder.ActiveSelf);
        Assert.True(zoom.ActiveSelf);
        f.Host.RunFor(1.8f);
        Assert.True(zoom.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.False(zoom.ActiveSelf);
        Assert.False(shoulder.ActiveSelf);
    }
}
