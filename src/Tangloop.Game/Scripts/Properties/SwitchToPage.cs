using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;
using Tangloop.Game.Scripts.Common.Ads;
using Tangloop.Game.Scripts.Controller.Review;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>
/// A button that leads to another page, optionally also on the back key, and the one page switch of the
/// game: announce <see cref="EventType.Page"/>, drop the page's listeners, clear the screen root and show
/// a fresh copy of the new page.
/// </summary>
public sealed class SwitchToPage : Component
{
    public bool isBackButton;
    public Template? nextPage;

    /// <summary>Replaces everything under the screen root (the page and every open dialog) by a copy of <paramref name="page"/>.</summary>
    public static void SwitchTo(Template page)
    {
        var gm = GameManager.GetInstance();
        var em = gm.GetEventManager();
        em.NotifyChanged(EventType.Page);
        em.ClearAllListeners();
        var root = ((MainCanvas)gm.GetCanvas()).node;
        for (var i = root.childCount - 1; i >= 0; i--)
        {
            root.world.Destroy(root.GetChild(i));
        }
        root.world.Instantiate(page, root);
    }

    public override void OnFirstActive()
    {
        if (nextPage == null)
        {
            world.log.Error("Missing nextPage reference for SwitchToPage");
        }
    }

    public override void Update()
    {
        if (isBackButton && world.input.backPressed && nextPage != null && !IsOverlayShowing() && !CloseDialogOnTop())
        {
            SwitchTo(nextPage);
        }
    }

    /// <summary>
    /// A dialog over the page takes the back key: a question is answered "no", an alert or notice is
    /// dismissed, any other dialog keeps it. True when a dialog was on top.
    /// </summary>
    private bool CloseDialogOnTop()
    {
        if (GameManager.GetInstance().GetCanvas() is not MainCanvas canvas || canvas.node.childCount == 0)
        {
            return false;
        }
        var top = canvas.node.GetChild(canvas.node.childCount - 1);
        if (IsUnder(top))
        {
            return false;
        }
        if (top.GetComponent<Confirmation>() is { } question)
        {
            question.OnClickAbort();
        }
        else if (top.GetComponent<Alert>() is { } alert)
        {
            alert.OnClick();
        }
        else if (top.GetComponent<Controller.Notification>() is { } notice)
        {
            notice.OnClick();
        }
        return true;
    }

    private bool IsUnder(Node ancestor)
    {
        for (var n = node; n != null; n = n.parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>An ad card or the rating dialog lies over every page and keeps the back key to itself.</summary>
    private bool IsOverlayShowing() =>
        world.GetService<IAdSdk>() is DesktopAdSdk { isShowing: true } || world.GetService<IReviewService>() is DesktopReviewService { isShowing: true };

    public void OnClick()
    {
        GameManager.GetInstance().GetAudioManager()?.ClickButton();
        if (nextPage != null)
        {
            SwitchTo(nextPage);
        }
    }
}
