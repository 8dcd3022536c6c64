using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;

namespace Tangloop.Engine.UI;

/// <summary>
/// Stacks the active rectangular children in tree order: from the top down (<see cref="vertical"/>) or from
/// the left to the right. Each child keeps its own size along the stacking axis; with
/// <see cref="stretchChildren"/> it spans the node across the other axis (minus the padding). Moving a child to
/// the end of its parent moves it to the end of the stack. With <see cref="fitSize"/> the node's own size
/// along the axis follows the stack (a scroll view's content growing as rows are added).
/// </summary>
public sealed class StackLayout : Component, ILayoutGroup
{
    public bool vertical = true;
    public float spacing;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    public bool stretchChildren = true;
    public bool fitSize;

    /// <summary>Length of the stack along its axis, padding included, as of the last arrangement.</summary>
    public float stackLength { get; private set; }

    public void ArrangeChildren(Rect rect)
    {
        var at = vertical ? paddingTop : paddingLeft;
        var first = true;
        for (var i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.activeSelf || child.isDestroyed)
            {
                continue;
            }
            var rt = child.GetComponent<RectTransform>();
            if (rt == null)
            {
                continue;
            }
            if (!first)
            {
                at += spacing;
            }
            first = false;
            if (vertical)
            {
                var height = ChildLength(rt.anchorMin.Y, rt.anchorMax.Y, rt.sizeDelta.Y, rect.height);
                rt.anchorMin = new Vector2(stretchChildren ? 0f : rt.anchorMin.X, 1f);
                rt.anchorMax = new Vector2(stretchChildren ? 1f : rt.anchorMax.X, 1f);
                rt.pivot = new Vector2(rt.pivot.X, 1f);
                rt.sizeDelta = new Vector2(stretchChildren ? -(paddingLeft + paddingRight) : rt.sizeDelta.X, height);
                rt.anchoredPosition = new Vector2(stretchChildren ? (paddingLeft * (1f - rt.pivot.X)) - (paddingRight * rt.pivot.X) : rt.anchoredPosition.X, -at);
                at += height;
            }
            else
            {
                var width = ChildLength(rt.anchorMin.X, rt.anchorMax.X, rt.sizeDelta.X, rect.width);
                rt.anchorMin = new Vector2(0f, stretchChildren ? 0f : rt.anchorMin.Y);
                rt.anchorMax = new Vector2(0f, stretchChildren ? 1f : rt.anchorMax.Y);
                rt.pivot = new Vector2(0f, rt.pivot.Y);
                rt.sizeDelta = new Vector2(width, stretchChildren ? -(paddingTop + paddingBottom) : rt.sizeDelta.Y);
                rt.anchoredPosition = new Vector2(at, stretchChildren ? (paddingBottom * (1f - rt.pivot.Y)) - (paddingTop * rt.pivot.Y) : rt.anchoredPosition.Y);
                at += width;
            }
        }
        at += vertical ? paddingBottom : paddingRight;
        stackLength = at;
        if (fitSize)
        {
            FitOwnSize();
        }
    }

    // A child stretched along the axis keeps the length it has in this rectangle once it is pinned to one edge.
    private static float ChildLength(float anchorMin, float anchorMax, float sizeDelta, float parentLength) =>
        ((anchorMax - anchorMin) * parentLength) + sizeDelta;

    private void FitOwnSize()
    {
        var own = node.GetComponent<RectTransform>();
        if (own == null)
        {
            return;
        }
        var parentRect = node.parent?.GetComponent<RectTransform>();
        var parentLength = parentRect == null ? 0f : vertical ? parentRect.rect.height : parentRect.rect.width;
        var size = vertical
            ? new Vector2(own.sizeDelta.X, stackLength - ((own.anchorMax.Y - own.anchorMin.Y) * parentLength))
            : new Vector2(stackLength - ((own.anchorMax.X - own.anchorMin.X) * parentLength), own.sizeDelta.Y);
        if (size != own.sizeDelta)
        {
            own.sizeDelta = size;
            if (parentRect != null)
            {
                own.ApplyLayout(parentRect.rect);
            }
        }
    }
}
