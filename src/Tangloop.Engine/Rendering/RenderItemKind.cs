namespace Tangloop.Engine.Rendering;

/// <summary>What a <see cref="RenderItem"/> draws, so a backend can dispatch without type tests.</summary>
public enum RenderItemKind
{
    Sprite,
    Line,
    Trail,
    Mesh,
    Text,
    UiImage,
    UiLabel,
}
