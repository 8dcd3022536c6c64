using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Scripts.Controller.Review;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Multiplayer;

/// <summary>
/// The multiplayer page: makes sure the player has a named server account, creates the match client and shows
/// the queue until the match starts, when the client removes this window.
/// </summary>
public sealed class QueueWindow : Component
{
    public UiLabel? status;
    public UiLabel? timeLeft;
    public Template? client;
    public GameManager? gm;

    /// <summary>The client this window created, once it did.</summary>
    public BrClient? createdClient { get; private set; }

    public void SetStatus(string text)
    {
        if (status != null)
        {
            status.text = text;
        }
    }

    public void SetTimeLeft(string text)
    {
        if (timeLeft != null)
        {
            timeLeft.text = text;
        }
    }

    public override void OnFirstActive()
    {
        gm = GameManager.GetInstance();
        if (gm.GetAccount()?.GetId() == null)
        {
            AskForUsername();
            return;
        }
        CreateClient();
    }

    public void AskForUsername()
    {
        if (isDestroyed || gm?.GetCanvas() is not MainCanvas canvas)
        {
            return;
        }
        canvas.ShowProfileSettings(true, OnNameConfirmed);
    }

    private void OnNameConfirmed(string name)
    {
        if (isDestroyed)
        {
            return;
        }
        gm!.GetAccount().SetName(name, OnNameAccepted, OnNameRefused);
    }

    private void OnNameAccepted()
    {
        // The player may have left while the server answered.
        if (!isDestroyed)
        {
            CreateClient();
        }
    }

    private void OnNameRefused(string message)
    {
        if (isDestroyed)
        {
            return;
        }
        if (message.Length > 0 && gm?.GetCanvas() is MainCanvas canvas)
        {
            canvas.ShowDelayedAlert(message);
        }
        AskForUsername();
    }

    private void CreateClient()
    {
        if (createdClient != null)
        {
            return;
        }
        var spectate = gm?.GetGameController()?.GetSpectateTransform();
        if (client == null || spectate == null)
        {
            world.log.Error("Could not create the match client because its template or the spectate node is missing");
            return;
        }
        createdClient = world.Instantiate(client, spectate).GetComponent<BrClient>();
        createdClient?.Init(this);
    }

    public void OnClickHome()
    {
        gm?.GetAudioManager()?.ClickButton();
        gm?.GetGameController()?.DestroyAllGameElements();
        if (gm?.GetCanvas() is MainCanvas canvas)
        {
            SwitchToPage.SwitchTo(canvas.GetStartPage());
        }
    }

    public void OnClickCoinsExtension() => gm?.GetGameController()?.DestroyAllGameElements();

    public override void Update()
    {
        // Escape is the back key here as on a phone; an ad card or the rating dialog keeps it to itself.
        if (world.input.backPressed && !IsOverlayShowing(world))
        {
            OnClickHome();
        }
    }

    internal static bool IsOverlayShowing(World world) =>
        world.GetService<IAdSdk>() is DesktopAdSdk { isShowing: true } || world.GetService<IReviewService>() is DesktopReviewService { isShowing: true };
}
