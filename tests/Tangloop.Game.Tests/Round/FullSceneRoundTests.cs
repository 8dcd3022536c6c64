/*
 * Plays one short round in a scene with the real account, inventory, sound and canvas, to show
 * that the parts work together. The scene is built from a template, then a tutorial round is
 * started, its first zone cut and an ordinary segment touched. The resulting loss has to travel
 * from the controller to the account's highscore and to the game over window. The shared
 * GameManager instance must be set before the scene is built and cleared afterwards.
 */
using System.Numerics;
using Tangloop.Engine.Headless;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Controller;

namespace Tangloop.Game.Tests.Round;

/// <summary>The round among the real managers: account, inventory with the catalogue, sound and the screens.</summary>
public sealed class FullSceneRoundTests
{
    /// <summary>
    /// Score and loss are both made by real screen touches, so the whole way from input to saved
    /// highscore is covered.
    /// </summary>
    [Fact]
    public void A_first_round_plays_with_the_equipped_skin_and_its_loss_reaches_account_and_game_over_window()
    {
        using var h = new HeadlessHarness();
        GameManager.SetInstance(new GameManager(h.platform.persistentDataPath, h.log, null, new Random(3)));
        // A player who already told the age, so no dialog covers the round.
        new SaveManager(Path.Combine(h.platform.persistentDataPath, SaveManager.SAVE_FILE_NAME), null, h.log).WriteSaveData(new SaveRoot
        {
            version = GameManager.CURRENT_SAVE_FILE_VERSION,
            account = new SaveAccount { age = 16, redeemedCodes = [] },
        });
        // Assigned inside the template's builder, which runs during Build; none of the four may be
        // used before that.
        GameController gc = null!;
        Scripts.Common.Inventory inventory = null!;
        Account account = null!;
        MainCanvas canvas = null!;
        h.Build(new Template("Main", root =>
        {
            var world = root.world;
            world.CreateNode("Main Camera", root).AddComponent<Camera>();
            var services = world.CreateNode("Services", root);
            account = services.AddComponent<Account>();
            inventory = services.AddComponent<Scripts.Common.Inventory>();
            Catalogue.Fill(inventory);
            AudioScene.Build(world, root);
            gc = RoundScene.Build(world, root);
            canvas = CanvasScene.Build(world, root);
        }));
        h.Step();
        try
        {
            Assert.Same(gc, GameManager.GetInstance().GetGameController());

            gc.NewGame(99f, false);
            Assert.True(gc.showTutorial);
            var strand = gc.GetSpaghetti()!;
            var skin = inventory.GetEquippedSkin();
            Assert.NotNull(skin);
            Assert.Same(skin, strand.skin);
            // The start picture sits on the last material of the lowest segment. A skin without
            // one of its own falls back to the common noodle start, so the test holds for either
            // kind.
            Assert.Same(skin!.start ?? Tangloop.Game.Content.RoundArt.NoodleStart, strand.spaghettiSegments[0].lr!.materials[^1].mainTexture);

            // The tutorial holds the strand; the first cut ends it, and then a touch loses.
            h.StepUntil(() => gc.GetRoundTime() < 0f, 400);
            var zone = strand.zoneSegments[0];
            var y = zone.node.worldPosition.Y;
            Swipe(h, new Vector2(-0.7f, y), new Vector2(0.7f, y));
            Assert.Equal(1, gc.GetScore());
            // Segment 0 fell with the cut, so segment 1 is now the lowest one still able to lose
            // the round.
            var seg = strand.spaghettiSegments[1];
            // The strand curves, so the finger's x is calculated for the segment's present height;
            // a fixed x could miss it.
            h.Down(h.ScreenOf(new Vector3(strand.CalculateX(seg.node.worldPosition.Y + strand.totalScrolled - strand.startY), seg.node.worldPosition.Y, 0f)));
            h.Step();

            Assert.True(gc.IsGameOver());
            Assert.True(h.log.Contains("Lost: TOUCHED spaghetti"));
            Assert.Equal(1, account.GetHighscore());
            Assert.NotNull(canvas.node.GetComponentInChildren<GameOverWindow>());
        }
        finally
        {
            // The instance is static and would otherwise leak into later tests, even when an
            // assertion fails.
            GameManager.SetInstance(null);
        }
    }

    /// <summary>
    /// Three positions, one frame each, at 0, 0.5 and 1 of the way, so the round sees a movement
    /// and not a single jump. The last frame, with the finger up, lets the round notice the lift.
    /// </summary>
    private static void Swipe(HeadlessHarness h, Vector2 from, Vector2 to)
    {
        for (var i = 0; i <= 2; i++)
        {
            var p = Vector2.Lerp(from, to, i / 2f);
            h.Down(h.ScreenOf(new Vector3(p, 0f)));
            h.Step();
        }
        h.Up();
        h.Step();
    }
}
