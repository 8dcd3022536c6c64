using System.Collections;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Controller;
using Tangloop.Game.Scripts.Properties;

namespace Tangloop.Game.Scripts.Common;

/// <summary>
/// The screen root: every page and dialog is a child of its node, newest on top. It keeps the templates of
/// the start page and of every dialog, opens a fresh copy per <c>Show…</c> call, lays the equipped background
/// behind everything and runs the game's start-up when it first becomes active.
/// </summary>
public sealed class MainCanvas : Component, IListener, IGameCanvas
{
    public const float DELAYED_ALERT_SECONDS = 0.2f;

    public Template? startPage;
    public Template? ageSelection;
    public Template? alert;
    public UiImage? background;
    public Template? confirmation;
    public Template? gameOverPage;
    public Template? notification;
    public Template? profileSettings;
    public Template? updatePage;
    public GameManager? gm;
    public Node? updatePageInstance;

    /// <summary>Canvases fitted to the camera with this one (the background canvas behind the round).</summary>
    public readonly List<Canvas> fittedCanvases = new();

    /// <summary>Switches to the start page (the end of every profile load).</summary>
    public void ShowStartPage() => SwitchToPage.SwitchTo(GetStartPage());

    public Template GetStartPage() => startPage ?? throw new InvalidOperationException("MainCanvas has no start page");

    public override void OnFirstActive()
    {
        updatePageInstance = null;
        FitToView();
        gm = GameManager.GetInstance();
        gm.SetCanvas(this);
        gm.Load();
        // A profile that could not be built at all has no version gate; the game then stays playable.
        ToggleUpdatePage(!(gm.GetVersionManager()?.IsGamePlayable() ?? true));
        time.targetFrameRate = TargetFrameRate(world.platform.refreshRate.numerator, world.platform.refreshRate.denominator);
        LayBackground();
        var age = gm.GetAccount().GetAge();
        if (age != 0)
        {
            ((AdManager)gm.GetAdManager()).Init(age);
        }
        else if (ageSelection != null)
        {
            world.Instantiate(ageSelection, node);
        }
        gm.GetEventManager().AddPermanentListener(EventType.Equipment, this);
    }

    /// <summary>The refresh rate as a 32-bit float, rounded to the nearest whole number, halves to even (59.94 → 60).</summary>
    public static int TargetFrameRate(uint numerator, uint denominator)
    {
        var hz = denominator == 0 ? 0.0 : numerator / (double)denominator;
        return Mathf.RoundToInt((float)hz);
    }

    public void OnChanged(EventType type) => LayBackground();

    /// <summary>After the profile was loaded again (a deleted save): lay its background and follow equipment on the new bus.</summary>
    public void FollowEquipment()
    {
        LayBackground();
        GameManager.GetInstance().GetEventManager().AddPermanentListener(EventType.Equipment, this);
    }

    /// <summary>Shows the equipped background's image behind every page (again after a profile reload).</summary>
    public void LayBackground()
    {
        if (background == null)
        {
            return;
        }
        var equipped = GameManager.GetInstance().GetInventory()?.GetEquippedBackground();
        if (equipped?.background != null)
        {
            background.sprite = equipped.background;
        }
    }

    public void ShowAlert(string message) => Open<Alert>(alert)?.Init(message);

    public void ShowDelayedAlert(string message) => StartCoroutine(DelayedAlert(message));

    public void ShowConfirmation(string question, Action? onConfirmed) => Open<Confirmation>(confirmation)?.Init(question, onConfirmed);

    public void ShowGameOverPage(float score, bool hasExtraLife) => Open<GameOverWindow>(gameOverPage)?.Init(score, hasExtraLife);

    public void ShowNotification(int hoursRemaining) => Open<Notification>(notification)?.Init(hoursRemaining);

    public void ShowProfileSettings(bool isHomeElseCancel, Action<string>? onConfirmed) =>
        Open<ProfileSettings>(profileSettings)?.Init(isHomeElseCancel, onConfirmed);

    /// <summary>Shows one copy of the update page or removes it; a copy a page switch destroyed no longer counts.</summary>
    public void ToggleUpdatePage(bool isDisplayed)
    {
        var live = updatePageInstance != null && !updatePageInstance.isDestroyed;
        if (isDisplayed && !live && updatePage != null)
        {
            updatePageInstance = world.Instantiate(updatePage, node);
        }
        else if (!isDisplayed && live)
        {
            world.Destroy(updatePageInstance);
            updatePageInstance = null;
        }
    }

    private void FitToView()
    {
        var camera = world.mainCamera;
        if (camera == null)
        {
            return;
        }
        GetComponent<Canvas>()?.FitToCamera(camera);
        foreach (var c in fittedCanvases)
        {
            c.FitToCamera(camera);
        }
    }

    private T? Open<T>(Template? template) where T : Component
    {
        if (template == null)
        {
            world.log.Error($"Could not open {typeof(T).Name} because its template is missing");
            return null;
        }
        var copy = world.Instantiate(template, node);
        return copy.GetComponentInChildren<T>();
    }

    private IEnumerator DelayedAlert(string message)
    {
        yield return new WaitForSeconds(DELAYED_ALERT_SECONDS);
        ShowAlert(message);
    }
}
