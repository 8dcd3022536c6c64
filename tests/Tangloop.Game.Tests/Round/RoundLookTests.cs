using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.UI;
using Tangloop.Game.Content;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Tests.MatchClient;

namespace Tangloop.Game.Tests.Round;

/// <summary>
/// How a round reads and answers: the tutorial hint and the breakable zone stand out on every background of
/// the catalogue, a cut and a smash show their feedback in the frame they happen without allocating, and a
/// lost round keeps its crash spot in sight under the game-over window.
/// </summary>
public sealed class RoundLookTests
{
    /// <summary>Relative luminance and contrast ratio as the web's accessibility guidelines define them.</summary>
    private static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return (0.2126f * Lin(c.r)) + (0.7152f * Lin(c.g)) + (0.0722f * Lin(c.b));
    }

    private static float Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static Color Over(Color top, Color under) => new(
        (top.r * top.a) + (under.r * (1f - top.a)), (top.g * top.a) + (under.g * (1f - top.a)), (top.b * top.a) + (under.b * (1f - top.a)), 1f);

    /// <summary>Every few pixels of a background: its patterns and gradients, at a cost a test can pay.</summary>
    private static IEnumerable<Color> Samples(Texture t)
    {
        for (var y = 0; y < t.height; y += 5)
        {
            for (var x = (y / 5) % 3; x < t.width; x += 3)
            {
                yield return t.GetPixel(x, y).WithAlpha(1f);
            }
        }
    }

    public static TheoryData<int> Backgrounds() => new(Catalogue.Backgrounds().Select(b => b.id));

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_hint_and_the_breakable_zone_stand_out_everywhere_on_every_background(int id)
    {
        var background = Catalogue.Backgrounds().Single(b => b.id == id);
        using var round = new RoundFixture();
        var hintNode = round.gc.overlayTutorial!.Find("Text")!;
        var hint = hintNode.GetComponent<TextRenderer>()!;
        var backing = hintNode.Find("Backing")!.GetComponent<SpriteRenderer>()!;
        var halo = RoundArt.ZoneHalo;
        var haloPixels = Enumerable.Range(0, halo.height).Select(y => halo.GetPixel(0, y)).Where(p => p.a > 0.2f).ToArray();

        var worstHint = float.MaxValue;
        var worstZone = float.MaxValue;
        foreach (var px in Samples(background.background!))
        {
            worstHint = MathF.Min(worstHint, Contrast(hint.color, Over(backing.color, px)));
            // Some part of the halo (its dark ring or its warm glow) must differ clearly from what lies beside it.
            worstZone = MathF.Min(worstZone, haloPixels.Max(h => Contrast(Over(h, px), px)));
        }

        Assert.True(worstHint >= 4.5f, $"{background.name}: the hint's contrast falls to {worstHint:0.00}:1");
        Assert.True(worstZone >= 3f, $"{background.name}: the zone's halo contrast falls to {worstZone:0.00}:1");
        // The white zone against its own dark ring.
        Assert.True(Contrast(Color.White, RoundArt.HaloOutline) >= 4.5f);
    }

    [Fact]
    public void A_cut_flashes_bursts_and_pops_in_its_own_frame_and_everything_fades_after()
    {
        using var round = new RoundFixture();
        round.StartRound();
        var effects = round.gc.effects!;
        var zone = round.strand.zoneSegments.First(z => z.IsBreakable());
        var halo = zone.node.Find("Halo")!.GetComponent<LineRenderer>()!;
        Assert.True(halo.enabled, "the breakable zone has no halo");
        Assert.False(round.strand.zoneSegments.First(z => !z.IsBreakable()).node.Find("Halo")!.GetComponent<LineRenderer>()!.enabled);

        var y = zone.node.worldPosition.Y;
        var x = round.strand.CalculateX(y + round.strand.totalScrolled - round.strand.startY);
        var cutFrame = -1;
        for (var i = 0; i <= 2 && cutFrame < 0; i++)
        {
            round.Down(x - 0.7f + (0.7f * i), y);
            round.h.Step();
            cutFrame = round.gc.GetScore() > 0 ? i : -1;
        }
        Assert.True(cutFrame >= 0, "the swipe did not cut");

        // Seen in the very frame of the cut, before any later update.
        Assert.InRange(effects.liveParticles, 10, RoundScene.EFFECT_PARTICLES);
        var pop = effects.pops.Single(p => p.enabled);
        Assert.Equal("+1", pop.text);
        Assert.True(Vector2.Distance(new Vector2(pop.node.worldPosition.X, pop.node.worldPosition.Y), new Vector2(x, y)) < 1f, "the pop is far from the cut");
        Assert.Single(effects.flashes, f => f.enabled);
        foreach (var crumb in effects.particles.Where(p => p.enabled))
        {
            Assert.True(Vector2.Distance(new Vector2(crumb.node.worldPosition.X, crumb.node.worldPosition.Y), new Vector2(x, y)) < 0.6f, "a crumb starts far from the cut");
        }

        round.h.Up();
        round.h.Step(60);
        Assert.Equal(0, effects.liveParticles);
        Assert.DoesNotContain(effects.pops, p => p.enabled);
        Assert.DoesNotContain(effects.flashes, f => f.enabled);
    }

    [Fact]
    public void A_round_frame_with_every_effect_in_flight_allocates_nothing()
    {
        using var round = new RoundFixture();
        round.StartRound(scrolled: 2f);
        var effects = round.gc.effects!;
        round.h.Step(30);
        effects.Cut(new Vector2(-0.5f, 1f), new Vector2(0.5f, 1f), 2);
        effects.Smash(new Vector2(1f, 0f), 0.35f, 1);
        round.h.Step(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        round.h.Step(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(effects.liveParticles > 0, "the effects ended before the measured frames");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_lost_round_keeps_its_crash_spot_in_sight_under_the_game_over_window()
    {
        using var rig = new GameRig();
        rig.gc.NewGame();
        rig.Step(5);
        var spot = new Vector2(0.4f, 1.2f);
        rig.gc.effects!.Loss(spot);
        // Past the tutorial's forgiveness, as a dropped strand is.
        Assert.True(rig.gc.GameOver(true));
        rig.Step(3);

        var window = rig.Find<GameOverWindow>()!;
        var marker = window.lossMarker!;
        Assert.True(marker.node.activeInHierarchy, "no marker on the game-over window");
        var markerAt = marker.node.worldPosition;
        Assert.True(Vector2.Distance(new Vector2(markerAt.X, markerAt.Y), spot) < 0.05f, $"the marker is at {markerAt}, the crash at {spot}");
        Span<Vector2> corners = stackalloc Vector2[4];
        window.panel!.GetWorldCorners(corners);
        var panel = Rect.FromMinMax(Vector2.Min(corners[0], corners[2]), Vector2.Max(corners[0], corners[2]));
        Assert.False(panel.Contains(spot), $"the panel {panel} covers the crash spot");
        Assert.True(window.backdrop!.color.a <= 0.6f, "the backdrop hides the strand");

        // A new round forgets the spot.
        rig.gc.NewGame();
        Assert.Null(rig.gc.effects.lossPoint);
    }
}
