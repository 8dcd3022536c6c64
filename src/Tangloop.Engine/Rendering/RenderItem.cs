using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;

namespace Tangloop.Engine.Rendering;

/// <summary>One thing to draw, in the order <see cref="RenderList"/> settled; <see cref="canvas"/> is set for UI elements.</summary>
public readonly record struct RenderItem(RenderItemKind kind, Component component, Canvas? canvas);
