using System.Collections;
using System.Numerics;
using Tessera.Engine;

namespace Tessera;

public sealed partial class TileMover
{
    /// <summary>Pops the piece in: it grows from nothing after a short random delay; then it can be picked.</summary>
    public void Show()
    {
        StopAllRoutines();
        AnimatingSpawn = true;
        StartRoutine(SpawnRoutine());
    }

    /// <summary>Pops the piece out and deactivates it; nothing happens for a piece that is not active.</summary>
    public void Hide()
    {
        if (!isActiveAndEnabled) return;
        StopAllRoutines();
        AnimatingSpawn = true;
        StartRoutine(DespawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        HideShadow();
        var tiny = new Vector3(Mathf.Epsilon);
        transform.localScale = tiny;
        spawnEaser.Start(tiny, Vector3.One, SpawnTime, Tessera.Engine.Random.Range(0.15f, 0.3f));
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            transform.localScale = spawnEaser.GetCurrentValue();
            if (!spawnEaser.Finished) continue;
            SetCollidersEnabled(true);
            AnimatingSpawn = false;
            yield break;
        }
    }

    private IEnumerator DespawnRoutine()
    {
        HideShadow();
        SetCollidersEnabled(false);
        despawnEaser.Start(transform.localScale, new Vector3(Mathf.Epsilon), DeSpawnTime,
            Tessera.Engine.Random.Range(0f, 0.1f));
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            transform.localScale = despawnEaser.GetCurrentValue();
            if (!despawnEaser.Finished) continue;
            AnimatingSpawn = false;
            gameObject.SetActive(false);
            yield break;
        }
    }

    /// <summary>After all per-frame updates: applies the running animations, keeps the piece in view, reports at rest.</summary>
    protected override void LateUpdate()
    {
        if (IsRunning(scaleEaser))
        {
            float s = scaleEaser.GetCurrentValue();
            transform.localScale = new Vector3(s);
            if (Shadow is not null) Shadow.transform.localScale = transform.localScale;
        }
        bool turning = IsRunning(rotationEaser);
        if (turning)
        {
            float yaw = rotationEaser.GetCurrentValue();
            transform.localEulerAngles = new Vector3(0f, yaw, transform.localEulerAngles.Z);
            turning = !rotationEaser.Finished;
        }
        bool mirroring = IsRunning(facingEaser);
        if (mirroring)
        {
            float angle = facingEaser.GetCurrentValue();
            if (facingEaser.Finished)
            {
                ApplyFlipEnd();
                mirroring = false;
            }
            else
            {
                // The half-turn about the world z axis, applied after the yaw the piece had when the flip began.
                transform.localRotation = Quaternion.Concatenate(Mathf.Euler(0f, flipStartYaw, 0f),
                    Mathf.Euler(0f, 0f, angle));
            }
        }
        bool arrived = false;
        if (IsRunning(positionEaser))
        {
            targetPosition = positionEaser.GetCurrentValue();
            arrived = positionEaser.Finished;
            if (arrived && IsGliding) PickUp(false);
        }
        transform.position = targetPosition;
        KeepInsideCameraBounds(arrived);
        PlaceShadow();
        IsRotating = turning || mirroring;
        // The first report waits for the pop-in too, so that it reads the piece's real size.
        if (propDirty && !IsRotating && !IsRunning(positionEaser) && !AnimatingSpawn && !IsHeldByKeys)
        {
            OnObjectStateChanged();
            propDirty = false;
        }
    }

    /// <summary>
    /// Pushes the piece back half a cell inside the camera area where its bounds stick out: at rest or at the end
    /// of a turn it is dropped there again (snapped), while dragged it is only held back.
    /// </summary>
    private void KeepInsideCameraBounds(bool arrived)
    {
        Bounds t = WorldBounds;
        Bounds b = MovementHandler.CameraBounds;
        float dx = 0f, dz = 0f;
        bool outside = false;
        if (t.min.Z < b.min.Z) { dz = b.min.Z - t.min.Z + 0.5f; outside = true; }
        if (t.max.Z > b.max.Z) { dz = b.max.Z - t.max.Z - 0.5f; outside = true; }
        if (t.min.X < b.min.X) { dx = b.min.X - t.min.X + 0.5f; outside = true; }
        if (t.max.X > b.max.X) { dx = b.max.X - t.max.X - 0.5f; outside = true; }
        if (!outside) return;
        Vector3 p = transform.position;
        var pushed = new Vector3(p.X + dx, p.Y, p.Z + dz);
        if ((IsRotating || arrived) && !IsHeldByKeys) DropAt(RasterPosition(pushed));
        else targetPosition = pushed;
    }

    /// <summary>The shadow lies under the piece, displaced by <see cref="shadowOffset"/> as the piece is lifted.</summary>
    private void PlaceShadow()
    {
        if (Shadow is null || !Shadow.activeSelf) return;
        Bounds t = WorldBounds;
        float scale = transform.localScale.X;
        float k = MathF.Abs(1f - pickUpScale) < 1e-6f ? 0f : (1f - scale) / (1f - pickUpScale);
        Shadow.transform.position = new Vector3(t.center.X + shadowOffset.X * k, transform.position.Y - t.extents.Y,
            t.center.Z + shadowOffset.Z * k);
        // The shadow darkens as the piece rises, and fades out as it is put down.
        if (shadowMat is not null) shadowMat.color = shadowMat.color.WithAlpha(shadowAlpha * Mathf.Clamp01(k));
        if (FlipTransform is not null) Shadow.transform.rotation = FlipTransform.rotation;
    }
}
