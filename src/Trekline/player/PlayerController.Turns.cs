using System.Numerics;
using Trekline.Engine;
using Trekline.InfiniteObjects;

namespace Trekline.Player;

/// <summary>
/// Turning at turn platforms and following curved platforms. A swipe far from a turn is remembered
/// for the turn trigger; a swipe on the turn platform turns at once. The track generator decides
/// whether the turn leads onto a branch it laid out; a turn it refuses freezes the steering target,
/// and the character runs into a wall or off the track.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>
    /// Asks for a turn, from a swipe (<paramref name="fromInputManager"/>) or from a turn trigger.
    /// True when the character turned, or started to follow a curved turn.
    /// </summary>
    public bool Turn(bool rightTurn, bool fromInputManager)
    {
        float now = Time.Time;
        if (now - turnTime < simultaneousTurnPreventionTime) return false;

        if (CastGroundRay(platformLayer, out RaycastHit hit))
        {
            PlatformObject? platform = PlatformOf(hit);
            if (platform != null && platform != platformObject)
            {
                platformObject = platform;
                CheckForCurvedPlatform();
            }
        }

        bool above = AbovePlatform(true);
        bool direction = rightTurn;
        bool recentSwipe = now - turnRequestTime <= turnGracePeriod;
        if (restrictTurns && (restrictTurnsToTurnTrigger || !above))
        {
            // The swipe waits for the turn trigger.
            if (fromInputManager)
            {
                turnRequestTime = now;
                turnRightRequest = rightTurn;
                return false;
            }
            // A power-up, auto-turn and the revive grace turn the trigger's way; otherwise the remembered swipe's.
            if (!autoTurn && !PowerUpProtects() && !WithinReviveGracePeriod())
            {
                direction = turnRightRequest;
                if (!gameManager.godMode && !(above && recentSwipe)) return false;
            }
        }
        else if (!fromInputManager && !autoTurn && !gameManager.godMode)
        {
            // A recent swipe lets the trigger turn, in the trigger's direction.
            if (!(restrictTurns && recentSwipe) && !PowerUpProtects() && !WithinReviveGracePeriod()) return false;
        }

        if (platformObject == null) return false;
        turnTime = now;
        Vector3 newDirection = platformObject.GetTransform().Right * (direction ? 1f : -1f);
        prevTurnOffset = turnOffset;
        canUpdatePosition = infiniteObjectGenerator.UpdateSpawnDirection(newDirection, platformObject.curveLength == 0f, direction, above, ref turnOffset);
        if (canUpdatePosition && platformObject.curveLength > 0f)
        {
            followCurve = true;
            return true;
        }

        targetRotation = MathUtil.LookRotation(newDirection);
        float yaw = YawOf(targetRotation);
        SetCurveOffset(yaw);
        if (above) UpdateTargetPosition(yaw);
        return true;
    }

    /// <summary>Within the grace period after a revive, when collisions are ignored and triggers turn by themselves.</summary>
    public bool WithinReviveGracePeriod() => reviveTime != -1f && Time.Time < reviveTime + reviveGracePeriod;

    /// <summary>The offset along the new heading that keeps the target where the character is on that axis.</summary>
    private void SetCurveOffset(float yaw)
    {
        float radians = yaw * MathUtil.Deg2Rad;
        Vector3 position = thisTransform.Position;
        curveOffset.X = (position.X - (startPosition.X + turnOffset.X)) * MathF.Abs(MathF.Sin(radians));
        curveOffset.Z = (position.Z - (startPosition.Z + turnOffset.Z)) * MathF.Abs(MathF.Cos(radians));
    }

    /// <summary>The current platform has just changed: start a curve, or leave one and line up with the new platform.</summary>
    private void CheckForCurvedPlatform()
    {
        PlatformObject platform = platformObject!;
        if (platform.curveLength > 0f)
        {
            curveDistanceMapIndex = 0;
            curveMoveDistance = 0f;
            curveTime = 0f;
            // A plain curve is followed at once; a curved turn only once a turn was accepted.
            followCurve = !platform.leftTurn && !platform.rightTurn;
        }
        else if (curveTime > 0f)
        {
            followCurve = false;
            curveTime = -1f;
            prevTurnOffset = turnOffset;
            turnOffset = infiniteObjectGenerator.GetTurnOffset();
            Transform platformTransform = platform.GetTransform();
            Vector3 forward = platformTransform.Forward;
            targetRotation = MathUtil.LookRotation(forward);
            SetCurveOffset(YawOf(targetRotation));
            infiniteObjectGenerator.SetMoveDirection(forward);
            UpdateTargetPosition(YawOf(platformTransform.Rotation));
        }
    }

    /// <summary>Whether the character is on a curved platform and following it is under way.</summary>
    private bool OnCurve() => curveTime != -1f && platformObject != null && platformObject.curveLength > 0f;

    /// <summary>Turns the heading and the track's direction along the curve, a look-ahead of two frames' distance.</summary>
    private void FollowCurve(float speed, float dt)
    {
        if (!OnCurve()) return;
        curveTime = MathUtil.Clamp01(curveMoveDistance / platformObject!.curveLength);
        if (curveTime < 1f && followCurve)
        {
            UpdateTargetPosition(YawOf(thisTransform.Rotation));
            Vector3 a = GetCurvePoint(curveMoveDistance, true);
            Vector3 b = GetCurvePoint(curveMoveDistance + 2f * speed * dt, false);
            a.Y = targetPosition.Y;
            b.Y = targetPosition.Y;
            Vector3 along = b - a;
            if (along.LengthSquared() > MathUtil.Epsilon)
            {
                Vector3 direction = Vector3.Normalize(along);
                targetRotation = MathUtil.LookRotation(direction);
                infiniteObjectGenerator.SetMoveDirection(direction);
            }
        }
        curveMoveDistance += speed * dt;
    }

    /// <summary>
    /// The world point on the current platform's curve at a distance from its start. The segment in
    /// use advances by at most one per call, and only moves on with <paramref name="updateMapIndex"/>.
    /// </summary>
    private Vector3 GetCurvePoint(float distance, bool updateMapIndex)
    {
        PlatformObject platform = platformObject!;
        List<float> map = platform.curveIndexDistanceMap;
        int i = curveDistanceMapIndex;
        if (distance > map[i] && i < map.Count - 1)
        {
            i++;
            if (updateMapIndex) curveDistanceMapIndex = i;
        }
        return platform.GetCurvePoint(i, distance);
    }

    /// <summary>
    /// Faces the character along <paramref name="forward"/> at once and withdraws the last turn: its
    /// centre-line offset, and its offset along the turned heading, which would shift the lanes sideways
    /// along the restored one.
    /// </summary>
    public void UpdateForwardVector(Vector3 forward)
    {
        thisTransform.Forward = forward;
        targetRotation = thisTransform.Rotation;
        turnOffset = prevTurnOffset;
        SetCurveOffset(YawOf(targetRotation));
        UpdateTargetPosition(YawOf(targetRotation));
        Vector3 position = thisTransform.Position;
        thisTransform.Position = new Vector3(targetPosition.X, position.Y, targetPosition.Z);
    }
}
