using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Multiplayer;
using Tangloop.Game.Scripts.Replay;

namespace Tangloop.Game.Scene;

/// <summary>
/// The game's main scene: the camera, the long-lived components that register with the game manager
/// (account, ads, sound, inventory, round controller), the background tasks, and the screens. Every
/// component exists before any becomes active, so all registrations are done when the screen root starts
/// and loads the profile.
/// </summary>
public static class MainScene
{
    public static readonly Template template = new("Main", Build);

    private static void Build(Node root)
    {
        var world = root.world;
        // Each run of the scene starts from a fresh root of the game on this thread.
        GameManager.SetInstance(new GameManager(world.platform.persistentDataPath, world.log));
        EventSystem.For(world);

        var camera = world.CreateNode("Main Camera", root).AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = Color.FromHex(0x1B1F2E);

        var services = world.CreateNode("Services", root);
        services.AddComponent<Account>();
        var inventory = services.AddComponent<Inventory>();
        Catalogue.Fill(inventory);
        var ads = services.AddComponent<AdManager>();
        ads.appKey = GameSettings.current.adAppKey;
        var tasks = services.AddComponent<AppFocusesTasks>();
        tasks.TIME_API_URL = GameSettings.current.timeServiceUrl;
        tasks.WORLD_TIME_API_URL = GameSettings.current.timeServiceFallbackUrl;

        AudioScene.Build(world, root);
        var round = RoundScene.Build(world, root);
        round.node.AddComponent<BestRound>();
        round.node.AddComponent<GhostRace>();
        if (GameSettings.current.randomSeed != 0)
        {
            round.random = new RoundRandom((ulong)GameSettings.current.randomSeed);
        }
        CanvasScene.Build(world, root);

        var automation = GameAutomation.current;
        if (automation.autoPlayOnline)
        {
            var auto = world.CreateNode("AutoPlayer", root).AddComponent<OnlineAutoPlayer>();
            auto.playerName = automation.autoName;
            auto.skill = automation.autoSkill;
            auto.seed = automation.autoSeed;
            auto.quit = automation.quit;
        }
    }
}
