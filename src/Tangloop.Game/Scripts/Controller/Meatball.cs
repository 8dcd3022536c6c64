/*
 * Drives one meatball from spawn to removal, either the player's own or a translucent copy of
 * another player's. One of the Init overloads must run first; until then gc is null and Update
 * does nothing. Update lowers the node while type is odd, then only fades it until Fade destroys
 * it. Smash and the drop below the view both switch it over by setting fadeOutStart, swapping the
 * sprite and adding one to type, but only Smash on an own meatball pays score and power-ups.
 */
using System.Globalization;
using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// A falling meatball. A finger on it smashes it for a point, and the special kinds start a power-up;
/// one that falls far below the view turns smashed without effect. Smashed ones fade and go.
/// </summary>
public sealed class Meatball : Component
{
    public float speed = 1f;
    public Texture? normal;
    public Texture? multiplier;
    public Texture? shield;
    public Texture? slowmo;
    public Texture? smashed;

    internal CircleCollider? cCollider;
    internal float fadeOutStart;
    internal GameController? gc;
    internal byte id;
    internal SpriteRenderer? image;
    internal bool isCinematic;
    internal float screenBottomY;
    internal MeatballType type;

    /// <summary>An own meatball: its kind is drawn now (64 % plain, 12 % each power-up).</summary>
    public void Init(byte id)
    {
        Setup(id);
        isCinematic = false;
        var r = gc?.NextRandom01() ?? Random.Shared.NextSingle();
        // The limits are running totals, so they must stay in ascending order: a draw of 0.70
        // fails 0.64, passes 0.76 and gives a multiplier.
        type = r < 0.64f ? MeatballType.normal : r < 0.76f ? MeatballType.multiplier : r < 0.88f ? MeatballType.shield : MeatballType.slowmo;
        Show(IntactLook(type));
    }

    /// <summary>A translucent copy of another player's meatball in the given kind and state.</summary>
    public void Init(byte id, MeatballType type)
    {
        Setup(id);
        isCinematic = true;
        this.type = type;
        if (image != null)
        {
            image.sortingOrder = -3;
            image.color = new Color(1f, 1f, 1f, 0.3f);
        }
        // An odd byte counts as intact even when it names no kind: 9 is logged as an error and the
        // sprite stays as it was. Even values, 0 included, start fading at once.
        if (((byte)type & 1) == 1)
        {
            if (type is MeatballType.normal or MeatballType.multiplier or MeatballType.shield or MeatballType.slowmo)
            {
                Show(IntactLook(type));
            }
            else
            {
                world.log.Error(string.Format(CultureInfo.InvariantCulture, "Could not get meatball sprite for type '{0}'", (byte)type));
            }
        }
        else
        {
            fadeOutStart = time.time;
            Show(smashed);
        }
    }

    public void Smash()
    {
        if (IsSmashed())
        {
            return;
        }
        fadeOutStart = time.time;
        Show(smashed);
        // Turns an odd intact kind into its even smashed form, 3 into 4 for instance. The guard at
        // the top keeps a second call from stepping 4 on to 5, an intact shield.
        type++;
        if (isCinematic)
        {
            return;
        }
        var gm = gc?.gm;
        gm?.GetAudioManager()?.SmashMeatball();
        gm?.GetQuests()?.OnSmashedMeatball();
        gc?.IncreaseScore();
        if (gc?.effects != null)
        {
            var at = node.worldPosition;
            gc.effects.Smash(new System.Numerics.Vector2(at.X, at.Y), GetComponent<SpriteRenderer>()?.size.X * 0.5f ?? 0.35f, gc.lastPoints);
        }
        // The cases name smashed kinds because type has already advanced. IncreaseScore ran
        // earlier, so this smash is scored before its own multiplier is added.
        switch (type)
        {
            case MeatballType.normalSmashed:
                break;
            case MeatballType.multiplierSmashed:
                gc?.AddMultiplicator();
                break;
            case MeatballType.shieldSmashed:
                gc?.AddShield();
                break;
            case MeatballType.slowmoSmashed:
                gc?.AddSlowMotion();
                break;
            default:
                world.log.Error(string.Format(CultureInfo.InvariantCulture, "Could not get smash action for meatball type '{0}'", (byte)type));
                break;
        }
    }

    public bool IsSmashed() => ((byte)type & 1) == 0;

    public byte GetId() => id;

    public MeatballType GetMeatballType() => type;

    public override void Update()
    {
        if (isCinematic)
        {
            if (IsSmashed())
            {
                Fade();
            }
            else
            {
                Fall();
            }
            return;
        }
        // While game time is held (a paused round) a tap is for the pause overlay, not for the meatball under it.
        if (gc == null || gc.IsGameOver() || time.isHeld)
        {
            return;
        }
        if (IsSmashed())
        {
            Fade();
            return;
        }
        if (cCollider != null)
        {
            var count = gc.GetTouchCount();
            for (var i = 0; i < count; i++)
            {
                if (cCollider.OverlapPoint(gc.GetRoundTouch(i).position))
                {
                    Smash();
                }
            }
        }
        Fall();
        // screenBottomY is negative: an orthographic size of 5 puts the limit at -7.5 in local
        // coordinates. The smashed check is needed because a touch may have advanced type earlier
        // in this frame, and a second step would make it intact again.
        if (!IsSmashed() && node.localPosition.Y < 1.5f * screenBottomY)
        {
            fadeOutStart = time.time;
            Show(smashed);
            type++;
        }
    }

    private void Setup(byte id)
    {
        cCollider = GetComponent<CircleCollider>();
        image = GetComponent<SpriteRenderer>();
        fadeOutStart = 0f;
        gc = GameController.Of(node);
        this.id = id;
        screenBottomY = -(world.mainCamera?.orthographicSize ?? 5f);
    }

    private void Fall() => node.localPosition -= new Vector3(0f, time.deltaTime * speed, 0f);

    private void Fade()
    {
        // Stays at 1 for the first third of a second and reaches 0 at two thirds: after 0.5 s it
        // is 2 - 1.5 = 0.5, or 0.15 for a copy.
        var a = MathF.Min(2f - (3f * (time.time - fadeOutStart)), 1f);
        if (isCinematic)
        {
            a *= 0.3f;
        }
        if (a < 0f)
        {
            world.Destroy(node);
            return;
        }
        if (image != null)
        {
            image.color = new Color(1f, 1f, 1f, a);
        }
    }

    private Texture? IntactLook(MeatballType t) => t switch
    {
        MeatballType.normal => normal,
        MeatballType.multiplier => multiplier,
        MeatballType.shield => shield,
        MeatballType.slowmo => slowmo,
        _ => null,
    };

    private void Show(Texture? look)
    {
        // An unassigned texture leaves the current sprite in place.
        if (image != null && look != null)
        {
            image.sprite = look;
        }
    }
}
