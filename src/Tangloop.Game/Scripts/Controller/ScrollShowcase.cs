using System.Numerics;
using Tangloop.Engine.Input;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// A horizontal carousel of one kind of item: dragged by the finger or stepped by the arrows, it snaps to
/// whole entries, and the centred entry is the selected one. Entries shrink with their distance from the
/// centre and vanish a little more than one and a half places away.
/// </summary>
public sealed class ScrollShowcase : Component
{
    /// <summary>A drag that starts on an interface element with this tag, or on anything outside the showcase's card, leaves the row alone.</summary>
    public const string BLOCK_TOUCH_TAG = "BlockTouch";

    public float fadeOff = 0.4f;
    public float spacing = 270f;
    public ItemType itemType;
    public Node? buttonDecrease;
    public Node? buttonIncrease;
    public UiLabel? nameText;
    public RectTransform? entrySpawn;
    public Template? showcaseEntry;
    public ShowcaseEntry[] entries = [];
    public Inventory? inv;
    public bool isTouching;
    public bool isScrolling;
    public int lastIndex;
    public float lastPosition;
    public readonly List<IScrollShowcaseListener> listeners = new();
    public float scrollPosition;

    public override void OnFirstActive()
    {
        scrollPosition = 0f;
        lastIndex = 0;
        isTouching = false;
        isScrolling = false;
        listeners.Clear();
        SpawnElements();
        UpdateView();
    }

    public void AddListener(IScrollShowcaseListener listener) => listeners.Add(listener);

    public void SpawnElements()
    {
        inv = GameManager.GetInstance().GetInventory();
        var items = inv?.GetItems(itemType) ?? [];
        var parent = entrySpawn?.node ?? node;
        entries = new ShowcaseEntry[items.Length];
        if (showcaseEntry == null)
        {
            world.log.Error("Could not spawn showcase entries because the entry template is missing");
            entries = [];
            return;
        }
        for (var i = 0; i < items.Length; i++)
        {
            var copy = world.Instantiate(showcaseEntry, parent);
            var entry = copy.GetComponent<ShowcaseEntry>() ?? copy.AddComponent<ShowcaseEntry>();
            entry.Init(items[i], itemType);
            entries[i] = entry;
        }
        var equipped = inv?.GetEquippedItem(itemType);
        // Without an equipped entry in the catalogue the first one is the selection, so its buttons still work.
        var selected = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (equipped != null && items[i].id == equipped.id)
            {
                selected = i;
                break;
            }
        }
        scrollPosition = selected;
        lastIndex = selected;
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i].SetSelected(i == selected);
        }
        if (nameText != null && entries.Length > 0)
        {
            nameText.text = items[selected].name;
        }
    }

    public void UpdateView()
    {
        var n = entries.Length;
        for (var i = 0; i < n; i++)
        {
            var d = i - scrollPosition;
            var entryNode = entries[i].node;
            var position = new Vector2(d * spacing, 0f);
            var rt = entryNode.GetComponent<RectTransform>();
            if (rt != null)
            {
                // The layout pass places rect nodes from their anchored position.
                rt.anchoredPosition = position;
            }
            entryNode.localPosition = new Vector3(position, 0f);
            var scale = MathF.Max(0f, 1f - (fadeOff * d * d));
            entryNode.localScale = new Vector3(scale, scale, 1f);
            // A vanished entry is switched off too: a node scaled to nothing would still catch the pointer.
            var visible = scale > 0f;
            if (entryNode.activeSelf != visible)
            {
                entryNode.SetActive(visible);
            }
        }

        if (n == 0)
        {
            buttonDecrease?.SetActive(false);
            buttonIncrease?.SetActive(false);
            return;
        }
        if (scrollPosition < 0.1f)
        {
            buttonDecrease?.SetActive(false);
            buttonIncrease?.SetActive(true);
        }
        else
        {
            buttonDecrease?.SetActive(true);
            buttonIncrease?.SetActive(!(scrollPosition > n - 1.1f));
        }

        var k = Mathf.RoundToInt(scrollPosition);
        if (k != lastIndex)
        {
            entries[lastIndex].SetSelected(false);
            entries[k].SetSelected(true);
            if (nameText != null && entries[k].item != null)
            {
                nameText.text = entries[k].item!.name;
            }
            for (var i = 0; i < listeners.Count; i++)
            {
                listeners[i].OnShowcaseChanged(k);
            }
            lastIndex = k;
        }
    }

    public void OnClickDecrease()
    {
        ClickSound();
        scrollPosition = MathF.Max(0f, scrollPosition - 1f);
        UpdateView();
    }

    public void OnClickIncrease()
    {
        ClickSound();
        scrollPosition = MathF.Min(entries.Length - 1, scrollPosition + 1f);
        UpdateView();
    }

    public override void Update()
    {
        if (entries.Length == 0)
        {
            return;
        }
        if (PrimaryPointer(out var screen))
        {
            var p = PointerInRow(screen);
            if (!isTouching)
            {
                isTouching = true;
                if (IsInRow(screen) && !IsBlocked())
                {
                    isScrolling = true;
                    lastPosition = p;
                }
            }
            if (!isScrolling)
            {
                return;
            }
            scrollPosition = Math.Clamp(scrollPosition - (p - lastPosition), 0f, entries.Length - 1);
            lastPosition = p;
            UpdateView();
            return;
        }

        isTouching = false;
        isScrolling = false;
        var k = Mathf.RoundToInt(scrollPosition);
        if (MathF.Abs(k - scrollPosition) > 0.01f)
        {
            scrollPosition += (k - scrollPosition) * MathF.Min(1f, 10f * time.unscaledDeltaTime);
            UpdateView();
        }
    }

    /// <summary>The first finger (the mouse on the desktop) while it is down, and where it is.</summary>
    private bool PrimaryPointer(out Vector2 screen)
    {
        var input = world.input;
        if (input.touchCount > 0)
        {
            var t = input.GetTouch(0);
            if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                screen = t.position;
                return true;
            }
        }
        screen = default;
        return false;
    }

    /// <summary>The pointer's horizontal place in the row, in entries.</summary>
    private float PointerInRow(Vector2 screen)
    {
        var rowNode = entrySpawn?.node ?? node;
        var local = rowNode.InverseTransformPoint(WorldPoint(screen));
        return spacing == 0f ? 0f : local.X / spacing;
    }

    private bool IsInRow(Vector2 screen) => entrySpawn != null && entrySpawn.ContainsWorldPoint(WorldPoint(screen));

    /// <summary>
    /// Whether something other than the row lies under the finger: a blocking element of the card (an arrow),
    /// or anything that is not part of this card at all. Every overlay (a dialog, the ad card, the update
    /// page, the pause) lies above the card, so it is what the finger lands on, and it keeps the touch
    /// without having to be marked for it.
    /// </summary>
    private bool IsBlocked()
    {
        var hit = GameManager.GetInstance().GetObjectUnderPointer();
        if (hit == null)
        {
            return false;
        }
        return hit.tag == BLOCK_TOUCH_TAG || !IsInCard(hit);
    }

    private bool IsInCard(Node hit)
    {
        for (var n = hit; n != null; n = n.parent)
        {
            if (n == node)
            {
                return true;
            }
        }
        return false;
    }

    private Vector2 WorldPoint(Vector2 screen)
    {
        var camera = world.mainCamera;
        if (camera == null)
        {
            return screen;
        }
        var w = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    private static void ClickSound() => GameManager.GetInstance().GetAudioManager()?.ClickButton();
}
