using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// The promotional code form: each of the two configured codes pays its coins once per player and opens its
/// own result window. Redeemed codes are kept in the account, so they survive restarts.
/// </summary>
public sealed class RedeemCode : Component
{
    public const int CODE_FIRST_COINS = 30;
    public const int CODE_SECOND_COINS = 20;

    /// <summary>The codes are settings of the build.</summary>
    public string CODE_FIRST = GameSettings.current.promoCode1;
    public string CODE_SECOND = GameSettings.current.promoCode2;

    public InputField? inputField;
    public Node? resultWindowFirst;
    public Node? resultWindowSecond;
    public GameManager? gm;

    public override void OnFirstActive()
    {
        gm = GameManager.GetInstance();
        inputField?.onSubmit.AddListener(OnSubmit);
    }

    public void OnClick()
    {
        (gm ?? GameManager.GetInstance()).GetAudioManager()?.ClickButton();
        OnSubmit("");
    }

    /// <summary>Redeems what the field holds now; the submitted text is not used (the field is the one source).</summary>
    public void OnSubmit(string codeIfSubmitted)
    {
        var manager = gm ?? GameManager.GetInstance();
        var canvas = manager.GetCanvas();
        var code = inputField?.text ?? "";
        inputField?.Clear();
        var account = manager.GetAccount();
        if (account.IsCodeRedeemed(code))
        {
            canvas?.ShowAlert("Code already redeemed");
            return;
        }
        Node? window;
        if (IsCode(code, CODE_FIRST))
        {
            manager.GetPlayer().AddCoins(CODE_FIRST_COINS);
            window = resultWindowFirst;
        }
        else if (IsCode(code, CODE_SECOND))
        {
            manager.GetPlayer().AddCoins(CODE_SECOND_COINS);
            window = resultWindowSecond;
        }
        else
        {
            canvas?.ShowAlert("Invalid code");
            return;
        }
        account.AddRedeemedCode(code);
        window?.SetActive(true);
    }

    /// <summary>Exact, case-sensitive and in constant time for texts of one length; an empty configured code redeems nothing.</summary>
    public static bool IsCode(string typed, string? configured) =>
        !string.IsNullOrEmpty(configured)
        && CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(typed.AsSpan()), MemoryMarshal.AsBytes(configured.AsSpan()));
}
