using System.Globalization;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>Asks the player's age once; the ad service starts with it (children get child-directed ads).</summary>
public sealed class AgeSelection : Component
{
    public UiLabel? ageText;
    public Slider? slider;

    public override void OnFirstActive() => OnValueChanged();

    /// <summary>Wired to the slider's change notification.</summary>
    public void OnValueChanged()
    {
        if (ageText != null && slider != null)
        {
            ageText.text = slider.value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The slider's value as a whole age, halves to the even neighbour (12.5 → 12, 13.5 → 14).</summary>
    public static int RoundAge(float value) => Mathf.RoundToInt(value);

    public void OnClick()
    {
        if (isDestroyed)
        {
            return;
        }
        var age = RoundAge(slider?.value ?? 0f);
        var gm = GameManager.GetInstance();
        gm.GetAccount().SetAge(age);
        ((AdManager)gm.GetAdManager()).Init(age);
        world.Destroy(node);
    }
}
