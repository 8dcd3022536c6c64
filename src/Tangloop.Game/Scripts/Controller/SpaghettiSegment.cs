using System.Numerics;
using Tangloop.Engine.Mathematics;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Game.Scripts.Common;

namespace Tangloop.Game.Scripts.Controller;

/// <summary>
/// An ordinary piece of a strand: a textured line that must not be touched. Its first material is the shield
/// layer and its last the skin. Once the zone above it was cut it sinks and spins out of the view.
/// </summary>
public sealed class SpaghettiSegment : Component
{
    /// <summary>Width of the drawn line per unit of touch radius; the skin's body is the middle of that ribbon.</summary>
    public const float WIDTH_PER_RADIUS = 3.061f;

    public Texture? shieldOff;
    public Texture? shieldOn;

    internal float fallDistance;
    internal GameController? gc;
    internal int segmentNo;
    internal bool isBroken;
    internal bool isCinematic;
    internal LineRenderer? lr;
    internal float rotationSpeed;

    public void Init(int segmentNo, ReadOnlySpan<Vector3> points, float radius, Texture? texture, bool isCinematic)
    {
        fallDistance = 0f;
        gc = GameController.Of(node);
        this.segmentNo = segmentNo;
        isBroken = false;
        this.isCinematic = isCinematic;
        lr = GetComponent<LineRenderer>();
        rotationSpeed = 0f;
        if (lr == null)
        {
            return;
        }
        // Materials are shared by the template's copies; each segment swaps its own textures.
        var own = new Material[lr.materials.Length];
        for (var i = 0; i < own.Length; i++)
        {
            own[i] = lr.materials[i].Clone();
        }
        lr.materials = own;
        own[0].mainTexture = shieldOff;
        own[^1].mainTexture = texture;
        lr.SetPositions(points);
        lr.widthMultiplier = radius * WIDTH_PER_RADIUS;
        if (isCinematic)
        {
            lr.sortingOrder = -5;
            lr.startColor = new Color(1f, 1f, 1f, 0.3f);
            lr.endColor = new Color(1f, 1f, 1f, 0.3f);
        }
    }

    public void SetBroken(float rotationSpeed)
    {
        isBroken = true;
        this.rotationSpeed = rotationSpeed;
    }

    public void SetShieldStatus(bool isActive)
    {
        if (lr != null)
        {
            lr.materials[0].mainTexture = isActive ? shieldOn : shieldOff;
        }
    }

    public float GetFallDistance() => fallDistance;

    public int GetSegmentNo() => segmentNo;

    public bool IsBroken() => isBroken;

    public override void Update()
    {
        if (!isBroken)
        {
            return;
        }
        if (lr != null)
        {
            lr.materials[0].mainTexture = shieldOff;
        }
        var dt = time.deltaTime;
        node.Rotate(dt * rotationSpeed);
        if (!isCinematic && (gc == null || gc.IsGameOver()))
        {
            // The strand stopped scrolling, so the piece moves itself.
            node.localPosition -= new Vector3(0f, 2f * dt, 0f);
        }
        else
        {
            fallDistance += 2f * dt;
        }
    }
}
