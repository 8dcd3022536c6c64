using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

public sealed class DataBackground : DataItem
{
    /// <summary>Laid behind every screen while equipped.</summary>
    public Texture? background;
}
