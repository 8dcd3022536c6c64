using Tangloop.Engine.Scene;

namespace Tangloop.Game.Scripts.Properties;

/// <summary>A button that opens a web address in the system browser; an empty address does nothing.</summary>
public sealed class WebsiteLink : Component
{
    public string url = "";

    public void OnClick()
    {
        if (!string.IsNullOrWhiteSpace(url))
        {
            world.platform.OpenUrl(url);
        }
    }
}
