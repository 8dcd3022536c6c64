using Tangloop.Engine.Rendering;

namespace Tangloop.Game.Scripts.Common;

/// <summary>A strand skin. Both images are noodle strips drawn along their width, stretched along the strand's pieces.</summary>
public sealed class DataSkin : DataItem
{
    /// <summary>The strand's first piece, with a rounded end on its left.</summary>
    public Texture? start;

    /// <summary>Every following piece.</summary>
    public Texture? middle;
}
