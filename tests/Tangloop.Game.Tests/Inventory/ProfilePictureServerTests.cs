/*
 * Checks when a newly chosen profile picture takes effect, depending on the server account.
 * `Scene` builds a manager, an account and a shop on the fixture's harness, with the server
 * address and account id chosen by the test. With an account, EquipItem sends a request and the
 * picture changes only after the server accepts it, so the tests call `StepUntil` to keep the game
 * running meanwhile. Without an account the change is immediate.
 */
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Api;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Tests.Api;
using Shop = Tangloop.Game.Scripts.Common.Inventory;

namespace Tangloop.Game.Tests.Inventory;

/// <summary>Equipping a profile picture once the player has a server account, against a real leaderboard server.</summary>
public sealed class ProfilePictureServerTests
{
    /// <summary>
    /// Collects immediate and delayed alerts in one list, so the tests check the wording and number
    /// of messages but not which way they were shown.
    /// </summary>
    private sealed class Alerts : IGameCanvas
    {
        public List<string> shown { get; } = new();

        public void ShowAlert(string message) => shown.Add(message);
        public void ShowDelayedAlert(string message) => shown.Add(message);
        public void ShowStartPage()
        {
        }
    }

    private sealed class Recorder(List<EventType> events) : IListener
    {
        public void OnChanged(EventType type) => events.Add(type);
    }

    /// <summary>
    /// A null accountId stands for a player without a server account. The canvas is set before the
    /// game starts, so alerts have somewhere to go, and the recorder is added after InitializeGame,
    /// so only later equipment changes are listed. The pictures have ids 0 to 5.
    /// </summary>
    private static (GameManager gm, Shop inv, Alerts alerts, List<EventType> events) Scene(LeaderboardFixture lb, string serverUrl, string? accountId)
    {
        var gm = new GameManager(lb.harness.platform.persistentDataPath, lb.harness.log) { leaderboardUrl = serverUrl, leaderboardTimeoutSeconds = LeaderboardFixture.PATIENCE_SECONDS };
        var alerts = new Alerts();
        gm.SetCanvas(alerts);
        GameManager.SetInstance(gm);
        var root = lb.harness.Build(new Template("profile", n =>
        {
            n.AddComponent<Account>();
            var inv = n.AddComponent<Shop>();
            inv.skins = [new DataSkin()];
            inv.backgrounds = [new DataBackground()];
            inv.profilePictures = [.. Enumerable.Range(0, 6).Select(i => new DataProfilePicture { id = i, picture = new Texture(1, 1) })];
        }));
        gm.InitializeGame(new SaveRoot { account = new SaveAccount { id = accountId, name = "Tester" } });
        var events = new List<EventType>();
        gm.GetEventManager().AddListener(EventType.Equipment, new Recorder(events));
        return (gm, root.GetComponent<Shop>()!, alerts, events);
    }

    /// <summary>
    /// Steps the game until the condition holds or the patience runs out. The deadline uses the
    /// real clock, because the answer comes over a real connection, and the short sleep leaves time
    /// for it. A timeout raises nothing here; the caller's next assertion reports it.
    /// </summary>
    private static void StepUntil(LeaderboardFixture lb, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(LeaderboardFixture.PATIENCE_SECONDS);
        while (!done() && DateTime.UtcNow < deadline)
        {
            lb.harness.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task TheServerMustAcceptTheNewPictureBeforeItIsEquipped()
    {
        await using var lb = await LeaderboardFixture.StartAsync();
        string? id = null;
        // The account has to exist on the server before its picture can be changed, and the id
        // handed back is the one the scene then uses. An error from the server fails the test at
        // this point.
        lb.Run(lb.api.CreateUser(new CreateUserDTO("Tester", 0), v => id = v, e => Assert.Fail(e)));
        try
        {
            var (_, inv, alerts, events) = Scene(lb, lb.server.ApiUrl, id);

            inv.EquipItem(5, ItemType.ProfilePicture);
            // No step has run since the call, so the answer can't have been handled yet: the old
            // picture must still be equipped and nothing announced.
            Assert.Equal(0, inv.GetEquippedProfilePicture()!.id);
            Assert.Empty(events);

            StepUntil(lb, () => events.Count > 0);
            Assert.Equal(5, inv.GetEquippedProfilePicture()!.id);
            Assert.Equal([EventType.Equipment], events);
            Assert.Empty(alerts.shown);
        }
        finally
        {
            GameManager.SetInstance(null);
        }
    }

    [Fact]
    public async Task AnUnreachableServerKeepsTheOldPictureAndSaysWhy()
    {
        await using var lb = await LeaderboardFixture.StartAsync();
        try
        {
            // Port 9 on loopback refuses the connection at once.
            var (_, inv, alerts, events) = Scene(lb, "http://127.0.0.1:9/Tangloop/api", "someone");

            inv.EquipItem(4, ItemType.ProfilePicture);
            // Waits for the alert, not for an equipment event, which must not come in this case.
            StepUntil(lb, () => alerts.shown.Count > 0);

            Assert.Equal(["No internet"], alerts.shown);
            Assert.Equal(0, inv.GetEquippedProfilePicture()!.id);
            Assert.Empty(events);
        }
        finally
        {
            GameManager.SetInstance(null);
        }
    }

    [Fact]
    public async Task WithoutAnAccountThePictureChangesAtOnce()
    {
        await using var lb = await LeaderboardFixture.StartAsync();
        try
        {
            // The address refuses connections, so a request would end in an alert and leave the
            // old picture in place. The new picture is there without a single step, which shows
            // that the server is not consulted.
            var (_, inv, alerts, events) = Scene(lb, "http://127.0.0.1:9/Tangloop/api", null);
            inv.EquipItem(3, ItemType.ProfilePicture);
            Assert.Equal(3, inv.GetEquippedProfilePicture()!.id);
            Assert.Equal([EventType.Equipment], events);
            Assert.Empty(alerts.shown);
        }
        finally
        {
            GameManager.SetInstance(null);
        }
    }
}
