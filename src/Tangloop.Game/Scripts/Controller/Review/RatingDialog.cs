using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Game.Scripts.Controller.Review;

/// <summary>The desktop review service's own dialog: five stars to choose from, "Submit" and "Not now".</summary>
public sealed class RatingDialog : Component
{
    public UiImage[] starImages = [];
    public Texture? starOn;
    public Texture? starOff;
    public Button? submit;
    public DesktopReviewService? service;
    public int chosen;

    // Shown in the frame it opens, so its state is right from the first picture.
    public override void OnCreated() => Refresh();

    /// <summary>Wired to star <paramref name="stars"/> (1 to 5).</summary>
    public void OnClickStar(int stars)
    {
        chosen = Math.Clamp(stars, 1, starImages.Length == 0 ? 5 : starImages.Length);
        Refresh();
    }

    public void OnClickSubmit()
    {
        if (chosen > 0)
        {
            service?.OnDialogClosed(this, chosen);
        }
    }

    public void OnClickLater() => service?.OnDialogClosed(this, 0);

    private void Refresh()
    {
        for (var i = 0; i < starImages.Length; i++)
        {
            starImages[i].sprite = i < chosen ? starOn : starOff;
            starImages[i].color = Color.White;
        }
        if (submit != null)
        {
            submit.interactable = chosen > 0;
        }
    }
}
