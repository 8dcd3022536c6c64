using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

/// <summary>A catalogue entry, set up as scene data. Id 0 is the default item of its kind.</summary>
public class DataItem
{
    public int id;
    public string name = "";
    public int cost;

    /// <summary>The image the shop shows for the item.</summary>
    public Texture? showcase;
}
