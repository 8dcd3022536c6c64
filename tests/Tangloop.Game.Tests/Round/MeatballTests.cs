/*
 * Checks how meatballs behave in a headless round: which kinds are drawn, what a smash or a miss
 * does to score and power-ups, how long a smashed one lingers, and how cinematic copies differ.
 * Each test builds its own RoundFixture and calls StartRound before placing meatballs through
 * Spawn or SpawnKind. It then acts by finger or by calling Smash directly, steps the fixture's
 * clock, and reads both the meatball and the round controller, since score and power-ups live in
 * the controller.
 */
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

public sealed class MeatballTests
{
    /// <summary>
    /// A null cinematic gives an ordinary meatball whose kind Init draws. MeatballType.none is not
    /// null, so it still takes the cinematic path.
    /// </summary>
    private static Meatball Spawn(RoundFixture f, Vector3 at, MeatballType? cinematic = null)
    {
        var node = f.world.Instantiate(RoundScene.Meatball, f.gc.gameTransform!, at);
        var m = node.GetComponent<Meatball>()!;
        if (cinematic is { } type)
        {
            m.Init(9, type);
        }
        else
        {
            m.Init(9);
        }
        return m;
    }

    /// <summary>
    /// Init draws a kind of its own, so the wanted kind has to be written after Spawn returns or it
    /// would be overwritten.
    /// </summary>
    private static Meatball SpawnKind(RoundFixture f, Vector3 at, MeatballType kind)
    {
        var m = Spawn(f, at);
        m.type = kind;
        return m;
    }

    [Fact]
    public void Kinds_are_drawn_64_12_12_12()
    {
        using var f = new RoundFixture(seed: 11);
        f.StartRound(scrolled: 0f);
        // Indexed by the enum's numeric value. Of 4000 draws, 64% is 2560 and 12% is 480; the
        // ranges below allow 160 and 100 either way, and the fixed seed makes the counts
        // repeatable.
        var counts = new int[9];
        for (var i = 0; i < 4000; i++)
        {
            var m = Spawn(f, new Vector3(1f, 0f, 0f));
            counts[(int)m.GetMeatballType()]++;
            f.world.Destroy(m.node);
        }
        Assert.InRange(counts[1], 2400, 2720);
        Assert.InRange(counts[3], 380, 580);
        Assert.InRange(counts[5], 380, 580);
        Assert.InRange(counts[7], 380, 580);
    }

    [Fact]
    public void Two_fingers_on_one_meatball_smash_it_once_and_its_power_up_starts_after_the_point()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var m = SpawnKind(f, new Vector3(1.5f, 2f, 0f), MeatballType.multiplier);
        // Both fingers go down before the single step, so they reach the meatball in the same
        // frame.
        f.Down(1.5f, 2f, 0);
        f.Down(1.6f, 2.1f, 1);
        f.h.Step();
        Assert.True(m.IsSmashed());
        Assert.Equal(MeatballType.multiplierSmashed, m.GetMeatballType());
        Assert.Equal(1, f.gc.GetScore());
        Assert.Same(m.smashed, m.image!.sprite);
        // The smash itself scored 1, so the multiplier was not yet running then. This next point
        // counts double: 1 + 2 = 3.
        f.gc.IncreaseScore();
        Assert.Equal(3, f.gc.GetScore());
    }

    [Theory]
    [InlineData(MeatballType.shield)]
    [InlineData(MeatballType.slowmo)]
    public void Power_up_meatballs_start_their_power_up(MeatballType kind)
    {
        using var f = new RoundFixture();
        f.StartRound();
        var m = SpawnKind(f, new Vector3(-1.5f, 2f, 0f), kind);
        m.Smash();
        // Comparing with the kind also proves that the other power-up stays off.
        Assert.Equal(kind == MeatballType.shield, f.gc.IsShieldActive());
        Assert.Equal(kind == MeatballType.slowmo, f.gc.isSlowMotionStarting);
    }

    [Fact]
    public void A_smashed_meatball_shows_for_a_third_of_a_second_fades_and_is_removed()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var m = SpawnKind(f, new Vector3(-1.5f, 2f, 0f), MeatballType.normal);
        m.Smash();
        // Counted from the smash: still opaque after 18 steps, half faded after 30, gone after 42.
        f.h.Step(18);
        Assert.Equal(1f, m.image!.color.a);
        f.h.Step(12);
        Assert.InRange(m.image.color.a, 0.2f, 0.8f);
        f.h.Step(12);
        Assert.True(m.isDestroyed);
        Assert.Equal(1, f.gc.GetScore());
    }

    [Fact]
    public void A_missed_meatball_turns_smashed_without_any_effect()
    {
        using var f = new RoundFixture();
        f.StartRound();
        // Starts so low that two steps of falling carry it past the height where it counts as
        // missed.
        var m = SpawnKind(f, new Vector3(-1.5f, -7.49f, 0f), MeatballType.shield);
        f.h.Step(2);
        Assert.Equal(MeatballType.shieldSmashed, m.GetMeatballType());
        Assert.Equal(0, f.gc.GetScore());
        Assert.False(f.gc.IsShieldActive());
        f.h.Step(45);
        Assert.True(m.isDestroyed);
    }

    [Fact]
    public void After_the_round_ended_meatballs_neither_fall_nor_fade()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var falling = SpawnKind(f, new Vector3(-1.5f, 2f, 0f), MeatballType.normal);
        var fading = SpawnKind(f, new Vector3(1.5f, 2f, 0f), MeatballType.normal);
        fading.Smash();
        // Two steps end well before the fade begins, so the round ends while the smashed meatball
        // is still opaque.
        f.h.Step(2);
        f.gc.GameOver(true);
        var y = falling.node.localPosition.Y;
        // Nearly three times the 42 steps in which a smashed meatball disappears during a running
        // round.
        f.h.Step(120);
        Assert.Equal(y, falling.node.localPosition.Y);
        Assert.False(fading.isDestroyed);
    }

    [Fact]
    public void Cinematic_copies_are_translucent_never_score_and_fade_at_once_when_created_smashed()
    {
        using var f = new RoundFixture();
        f.StartRound();
        var intact = Spawn(f, new Vector3(1.5f, 2f, 0f), MeatballType.shield);
        Assert.Equal(-3, intact.image!.sortingOrder);
        Assert.Equal(new Color(1f, 1f, 1f, 0.3f), intact.image.color);
        Assert.Same(intact.shield, intact.image.sprite);
        f.Down(1.5f, 2f);
        // A finger on a cinematic copy does nothing. Only the direct Smash call below changes its
        // state, and even that gives no point and no shield.
        f.h.Step();
        Assert.False(intact.IsSmashed());
        intact.Smash();
        Assert.True(intact.IsSmashed());
        Assert.Equal(0, f.gc.GetScore());
        Assert.False(f.gc.IsShieldActive());

        // Kind none means created already smashed: the smashed sprite shows at once and the fade
        // needs no Smash call.
        var gone = Spawn(f, new Vector3(-1.5f, 2f, 0f), MeatballType.none);
        Assert.Same(gone.smashed, gone.image!.sprite);
        f.h.Step(45);
        Assert.True(gone.isDestroyed);

        // A value with no sprite of its own is logged and falls back to the normal sprite instead
        // of failing.
        var odd = Spawn(f, new Vector3(-1.5f, 0f, 0f), (MeatballType)11);
        Assert.True(f.h.log.Contains("Could not get meatball sprite for type '11'"));
        Assert.Same(odd.normal, odd.image!.sprite);
    }
}
