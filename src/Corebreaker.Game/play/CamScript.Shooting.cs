using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CamScript
{
    /// <summary>How far the aiming ray looks, and how far a shot that aims at nothing is sent.</summary>
    public const float AimDistance = 200f;

    /// <summary>
    /// Handler of <see cref="ScreenClick"/>: fires the held cube along the line from the main camera through the
    /// pointer's current position (the argument is ignored), then brings the next cube up. Nothing happens while the
    /// cooldown runs or when the queue is empty.
    /// </summary>
    public void ScreenShooting(Vector2 ScreenClickPos)
    {
        if (CubeQueue.Count == 0 || currShootCooldown > 0) return;
        StatisticsManager.ShotsFired += 1;
        var sounds = SoundsManager.Instance;
        if (sounds is not null)
            SoundsManager.CreateSpatialSoundOnObject(SoundsManager.RandomClipFromList(sounds.PlayerFireSounds), -1, true, CameraObject);
        currShootCooldown = ShootCooldown;
        CurrentVisibleCubeId += 1;

        var fired = CubeQueue.Dequeue();
        Destroy(fired.Object);
        // The ray is cast before the projectile exists, so that it can never hit the shot it aims.
        var ray = AimingRay();
        var aimed = Physics.Raycast(ray, out var hit, AimDistance, ScreenTapMask, QueryTriggerInteraction.Ignore);
        LaunchProjectile(fired.BlockType, FiredCubePosition(), ray, aimed ? hit : null, sounds);
        if (AmmoLeft is not null && fired.BlockType >= 0 && fired.BlockType < AmmoLeft.Count) AmmoLeft[fired.BlockType] -= 1;

        if (CubeQueue.Count == 0) return;
        var held = CubeQueue.Peek();
        ShowHeldCube(HeldAfterShotPosition);
        if (sounds is not null && held.Object.Exists()
            && SoundsManager.CreateSpatialSoundOnObject(SoundsManager.RandomClipFromList(sounds.PlayerHoldSounds), -1, false, held.Object) is { AS: { } hold })
            hold.Loop = true;
        // The waiting cubes are shown only with at least two (three) more behind the held one.
        if (CubeQueue.Count >= 3) ShowWaitingCube(1, NextAfterShotPosition);
        if (CubeQueue.Count >= 4) ShowWaitingCube(2, AfterNextAfterShotPosition);
        if (CubicChunk.Exists()) CubicChunk.selectedEmissionIndex = held.BlockType;
        CurrentAmmoBlockType = held.BlockType;
    }

    /// <summary>Where the cube just fired hung in the world (it is destroyed only at the end of the frame).</summary>
    private Vector3 FiredCubePosition()
    {
        var index = CurrentVisibleCubeId - 1;
        if (index >= 0 && index < VisibleCubes.Count && VisibleCubes[index].Exists()) return VisibleCubes[index].Transform.Position;
        return CameraObject.Exists() ? CameraObject.Transform.TransformPoint(HeldRestingPosition) : Transform.Position;
    }

    /// <summary>
    /// Fires a projectile from <paramref name="position"/> with the fired cube's colour and its effects coloured, aims
    /// it (<see cref="Aim"/>) and attaches its flying sound. A spent shot of this shooter is fired again when there is
    /// one; otherwise one is made from the template. Nothing without a template; a template without a projectile on it
    /// makes an object that only carries the sound.
    /// </summary>
    private void LaunchProjectile(int blockType, Vector3 position, Ray ray, RaycastHit? aimHit, SoundsManager? sounds)
    {
        if (BulletProjectileTemplate is null) return;
        var projectile = TakeSpentShot();
        var again = projectile is not null;
        var shot = again ? projectile!.GameObject : Instantiate(BulletProjectileTemplate);
        if (again) projectile!.Rearm();
        else projectile = KeepIfPlain(shot.GetComponent<CubeProjectile>());
        shot.Transform.Position = position;
        if (projectile is not null)
        {
            projectile.BlockType = blockType;
            if (shot.GetComponentInChildren<EffectsRecolorer>(true) is { } recolorer) recolorer.BlockType = blockType;
            Aim(projectile, ray, aimHit);
            if (again)
            {
                shot.SetActive(true);
                projectile.Relaunch();
            }
        }
        if (sounds is not null)
            SoundsManager.CreateSpatialSoundOnObject(SoundsManager.RandomClipFromList(sounds.ProjectileFlyingSounds), -1, true, shot);
    }

    /// <summary>
    /// Shots this shooter fired and keeps: each one, once spent, is fired again instead of a new one made and
    /// destroyed (a fired cube with its trail, body and collider is about 3.7 KB). Only the plain projectile is kept;
    /// the weaving one draws its path at creation.
    /// </summary>
    private readonly List<CubeProjectile> keptShots = new();

    /// <summary>Shots this shooter keeps, in flight or spent.</summary>
    internal int KeptShotCount => keptShots.Count;

    /// <summary>The template the kept shots were made from.</summary>
    private ObjectTemplate? keptShotsTemplate;

    private CubeProjectile? KeepIfPlain(CubeProjectile? projectile)
    {
        if (projectile is null || projectile.GetType() != typeof(CubeProjectile)) return projectile;
        keptShotsTemplate = BulletProjectileTemplate;
        projectile.Keep();
        keptShots.Add(projectile);
        return projectile;
    }

    /// <summary>
    /// A kept shot that is spent and switched off, or null; shots destroyed meanwhile are let go, and so are the
    /// spent ones of another template than the one fired now.
    /// </summary>
    private CubeProjectile? TakeSpentShot()
    {
        if (keptShotsTemplate != BulletProjectileTemplate)
        {
            foreach (var shot in keptShots)
                if (shot.Spent) Destroy(shot.GameObject);
                else shot.Kept = false;
            keptShots.Clear();
            keptShotsTemplate = null;
        }
        for (var i = keptShots.Count - 1; i >= 0; i--)
        {
            var shot = keptShots[i];
            if (!shot.Exists())
            {
                keptShots.RemoveAt(i);
                continue;
            }
            if (shot.Spent && !shot.GameObject.ActiveSelf) return shot;
        }
        return null;
    }

    /// <summary>
    /// The ray from the main camera through the pointer as it is now: the mouse, or on a touch screen the last touch.
    /// Without a camera, the camera object's own line of sight.
    /// </summary>
    public Ray AimingRay()
    {
        var pointer = Input.TouchCount > 0 ? Input.GetTouch(Input.TouchCount - 1).Position : Input.MousePosition;
        if (Camera.Main is { } camera) return camera.ScreenPointToRay(pointer);
        var eye = CameraObject.Exists() ? CameraObject.Transform : Transform;
        return new Ray(eye.Position, eye.Forward);
    }

    /// <summary>
    /// Turns the projectile and gives it its path. A ray that hit something on <see cref="ScreenTapMask"/> within
    /// <see cref="AimDistance"/> (triggers ignored) makes a straight shot at the hit point, untouched by gravity wells;
    /// a ray that hit nothing sends the shot along the ray, and the template decides whether wells bend it.
    /// </summary>
    private static void Aim(CubeProjectile projectile, Ray ray, RaycastHit? aimHit)
    {
        var t = projectile.Transform;
        if (aimHit is { } hit)
        {
            t.LookAt(hit.Point, Vector3.UnitY);
            projectile.EndPos = hit.Point;
            projectile.TravelDist = hit.Distance;
            projectile.FeelGravity = false;
        }
        else
        {
            t.Rotation = MathUtil.LookRotation(ray.Direction, Vector3.UnitY);
            projectile.EndPos = t.Position + ray.Direction * AimDistance;
            projectile.TravelDist = AimDistance;
        }
        projectile.StartPos = t.Position;
    }

    /// <summary>Shows the queue cube <paramref name="offset"/> places behind the held one at a slot, turned like the camera's axes.</summary>
    private void ShowWaitingCube(int offset, Vector3 localPosition)
    {
        if (VisibleCube(offset) is not { } cube) return;
        cube.SetActive(true);
        cube.Transform.LocalPosition = localPosition;
        cube.Transform.LocalRotation = Quaternion.Identity;
    }
}
