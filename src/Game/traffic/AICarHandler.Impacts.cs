using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// What happens to a traffic vehicle that is hit: sparks, hit sounds, damage from the player,
// leaving the lane the way the manager's setting says, hazard lights and the reset.
public sealed partial class AICarHandler
{
    /// <summary>Impacts closer together than this are ignored.</summary>
    public const float ImpactInterval = 0.1f;

    /// <summary>The information line the player-impact hook writes.</summary>
    public const string RestorePlayerVelocityNotice = "Developer notice! Call RestorePlayerVelocity in your vehicle script here!";

    /// <summary>The error line of a setting the impact handling does not know.</summary>
    public const string UnknownActionError = "This TrafficLaneManager action when hit does is not setup on how to handle a collision!";

    protected override void OnCollisionBegan(Collision collision)
    {
        Vector3 point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        int layer = collision.OtherBody?.Object.Layer ?? collision.OtherLayer;
        OnImpact(true, collision.ImpactSpeed, point, layer);
    }

    /// <summary>
    /// The impact handler: with contact data, <paramref name="speed"/> is the relative speed at the
    /// contact (m/s), <paramref name="point"/> the first contact point and <paramref name="otherLayer"/>
    /// the layer of the other body's object.
    /// </summary>
    public void OnImpact(bool withContact, float speed, Vector3 point, int otherLayer)
    {
        if (IsDestroyed || TimeSinceLastImpact < ImpactInterval)
        {
            return;
        }

        TimeSinceLastImpact = 0f;
        TrafficLaneManager? manager = TrafficLaneManager.Instance;
        bool player = false;
        if (withContact && manager is not null)
        {
            float m = speed;
            if (m >= 10f)
            {
                manager.ActivateSparkAt(point);
            }

            AudioSource? source = manager.HitSource;
            if (source is not null)
            {
                if (m >= 30f)
                {
                    if (manager.BigHitSound is not null)
                    {
                        source.PlayOnce(manager.BigHitSound, Math.Clamp(m / 40f, 0.3f, 2f));
                    }
                }
                else if (manager.SmallHitSound is not null)
                {
                    source.PlayOnce(manager.SmallHitSound, Math.Clamp(m / 15f, 0.3f, 1f));
                }

                source.Pitch = Random.Range(0.9f, 1.1f);
                source.Transform.Position = point;
            }

            if (Layers.InMask(manager.PlayerLayer, otherLayer))
            {
                VehicleHealth -= m / 100f;
                UpdateVehicleStatus();
                player = true;
            }
        }

        if (SelfVehicleData is { IsOnRoad: true })
        {
            _knockSpeed = FloatMath.Max(SelfVehicleData.Speed * TrafficLaneManager.SpeedScale, withContact ? speed : 0f);
            DetachVehicleFromRails();
        }

        if (player)
        {
            RestorePlayerVelocity();
        }
    }

    /// <summary>Speed (m/s) a knocked vehicle may keep up at least, whatever the hit: its own driving back needs that much.</summary>
    public const float KnockedSpeedFloor = 20f;

    /// <summary>Upward speed (m/s) a knocked vehicle may reach: enough to ride over a kerb, not to take off.</summary>
    public const float KnockedRiseSpeed = 3f;

    /// <summary>Turning speed (radians per second) a knocked vehicle may reach: a roll or two, not a spin.</summary>
    public const float KnockedSpin = 6f;

    /// <summary>The speed the last knock could give the vehicle: its speed on the lane or the hit's, whichever is greater.</summary>
    [NotCopied]
    private float _knockSpeed;

    /// <summary>
    /// Each physics step of a vehicle off its lane: its speed stays within what the knock (or its
    /// own driving) can give it, it rises no faster than a kerb's bump takes and spins no faster
    /// than a roll. A knock while the body overlaps another vehicle or a wall would otherwise let
    /// the push apart fling it across the city.
    /// </summary>
    private void KeepKnockInBounds(RigidBody body)
    {
        if (body.IsKinematic)
        {
            return;
        }

        Vector3 v = body.Velocity;
        bool changed = false;
        if (v.Y > KnockedRiseSpeed)
        {
            v.Y = KnockedRiseSpeed;
            changed = true;
        }

        float limit = FloatMath.Max(_knockSpeed, KnockedSpeedFloor);
        float speed = v.Length();
        if (speed > limit)
        {
            v *= limit / speed;
            changed = true;
        }

        if (changed)
        {
            body.Velocity = v;
        }

        Vector3 w = body.AngularVelocity;
        float spin = w.Length();
        if (spin > KnockedSpin)
        {
            body.AngularVelocity = w * (KnockedSpin / spin);
        }
    }

    /// <summary>Knocks the vehicle off its lane as an impact without contact data would (no sound, no damage).</summary>
    public void DebugBringOffRoad() => OnImpact(false, 0f, Vector3.Zero, -1);

    /// <summary>A weapon hit: damage by <paramref name="Damage"/> × 5 %, and off the lane whether or not it was on it.</summary>
    public void OnWeaponAttack(float Damage)
    {
        if (IsDestroyed)
        {
            return;
        }

        VehicleHealth -= Damage * 5f / 100f;
        UpdateVehicleStatus();
        DetachVehicleFromRails();
    }

    /// <summary>Plain damage in hundredths of the vehicle's health; the vehicle stays where it is.</summary>
    public void DamageVehicle(float DamageAmount)
    {
        VehicleHealth -= DamageAmount / 100f;
        UpdateVehicleStatus();
    }

    /// <summary>Takes the vehicle off its lane as the manager's <see cref="TrafficLaneManager.TrafficActionWhenHit"/> says.</summary>
    public void DetachVehicleFromRails()
    {
        if (IsDestroyed)
        {
            return;
        }

        TrafficLaneManager.ActionWhenHit action = TrafficLaneManager.Instance?.TrafficActionWhenHit ?? TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions;
        RigidBody? body = SelfRigidbody;
        if (action != TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions && SelfVehicleData is { IsOnRoad: true })
        {
            // Freed from its lane on its wheels, whatever pose an earlier tumble left it in.
            StandUpright();
        }

        switch (action)
        {
            case TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions:
                return;
            case TrafficLaneManager.ActionWhenHit.StopBecomePhysical:
                SetWheelCollidersActive(true);
                if (SelfVehicleData is not null)
                {
                    SelfVehicleData.IsOnRoad = false;
                }

                SetHazardsActive(true);
                if (body is not null)
                {
                    MakePhysical(body);
                    body.Interpolate = false;
                }

                return;
            case TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin:
                SetWheelCollidersActive(true);
                if (SelfVehicleData is not null)
                {
                    SelfVehicleData.IsOnRoad = false;
                }

                if (body is not null)
                {
                    MakePhysical(body);
                }

                TimesDetached++;
                // Each knock is a drive of its own, from its first moment.
                PathData.OffLaneTime = 0f;
                PathData.DriveTime = 0f;
                PathData.HasReachedDestination = false;
                StartRejoin();
                return;
            default:
                Log.Error(UnknownActionError, Object);
                return;
        }
    }

    /// <summary>
    /// A free body: dynamic, with gravity, and touching the world again (a vehicle far enough to
    /// have its collisions off would otherwise fall through the road).
    /// </summary>
    private static void MakePhysical(RigidBody body)
    {
        body.IsKinematic = false;
        body.UseGravity = true;
        body.DetectCollisions = true;
        body.WakeUp();
    }

    /// <summary>Shows the lit hazard-light model (true) or the unlit one (false); the blink phase stays.</summary>
    public void SetHazardsActive(bool WantActive)
    {
        IsHazardsActive = WantActive;
        ShowHazards(WantActive);
    }

    /// <summary>Blinks the hazard lights, one second per phase, while they are on.</summary>
    public void UpdateHazards()
    {
        if (IsHazardsActive)
        {
            TimeSinceHazardsChanged += Time.DeltaTime;
            if (TimeSinceHazardsChanged >= 1f)
            {
                TimeSinceHazardsChanged = 0f;
                HazardsCurrentlyActive = !HazardsCurrentlyActive;
                ShowHazards(HazardsCurrentlyActive);
            }
        }
        else if (HazardsCurrentlyActive)
        {
            HazardsCurrentlyActive = false;
            ShowHazards(false);
        }
    }

    private void ShowHazards(bool lit)
    {
        if (HazardsActiveTransform is not null)
        {
            HazardsActiveTransform.LocalPosition = lit ? HazardsActivePos : HazardsDisabledPos;
        }

        if (HazardsDisabledTrasform is not null)
        {
            HazardsDisabledTrasform.LocalPosition = lit ? HazardsDisabledPos : HazardsActivePos;
        }
    }

    /// <summary>Restores health and looks when the manager puts the vehicle back on its lane.</summary>
    public void ResetVehicle()
    {
        if (IsDestroyed && VehicleBodyRenderer is not null && VehicleBodyMaterials is { Count: > 0 })
        {
            List<Material> slots = VehicleBodyRenderer.Materials;
            for (int i = 0; i < slots.Count && i < VehicleBodyMaterials.Count; i++)
            {
                slots[i] = VehicleBodyMaterials[i];
            }
        }

        VehicleHealth = 1f;
        IsDestroyed = false;
        WreckTime = 0f;
        StandUpright();
        SetHazardsActive(false);
        TimesReset++;
        // The effects go back to the manager for the next damaged vehicle.
        TrafficLaneManager? manager = TrafficLaneManager.Instance;
        HandBack(manager, manager?.SmokeParticlesTemplate, _smokeObject);
        HandBack(manager, manager?.FireParticlesTemplate, _fireObject);
        HandBack(manager, manager?.ExplosionParticlesTemplate, Explosion);
        _smokeObject = null;
        SmokeParticles = null;
        SmokeEmission = default;
        SmokeMain = default;
        _fireObject = null;
        FireParticles = null;
        FireEmission = default;
        Explosion = null;

        // A vehicle put back whole no longer crackles.
        if (BurningAudioSource is not null && BurningAudioSource.IsPlaying)
        {
            BurningAudioSource.Stop();
        }
    }

    private void HandBack(TrafficLaneManager? manager, SceneObject? template, SceneObject? effect)
    {
        if (effect is null)
        {
            return;
        }

        if (manager is not null && template is not null)
        {
            manager.GiveBackEffect(template, effect);
        }
        else
        {
            Engine.Destroy(effect);
        }
    }

    /// <summary>The hook for the player's motorbike after an impact with it; it only leaves a notice in the log.</summary>
    public void RestorePlayerVelocity() => Log.Info(RestorePlayerVelocityNotice, Object);

    /// <summary>Gives the body back the velocities it had at the last physics step.</summary>
    public void RestoreAIVelocity()
    {
        if (SelfRigidbody is null)
        {
            return;
        }

        SelfRigidbody.Velocity = LastVelocity;
        SelfRigidbody.AngularVelocity = LastAngularVelocity;
    }
}
