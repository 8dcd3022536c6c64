namespace Tangloop.Engine.Rendering;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once (u from 0 to 1 along its length).</summary>
    Stretch,

    /// <summary>The texture repeats once per world unit of length divided by the width.</summary>
    Tile,
}
