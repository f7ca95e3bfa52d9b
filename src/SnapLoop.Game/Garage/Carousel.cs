using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Garage;

/// <summary>
/// Picks one item out of a row of 3D models by swiping. The items sit on a line or on a circle
/// around <see cref="centerPoint"/>; a horizontal drag moves them with the drag's speed, and on
/// release the item nearest the centre becomes current and the row glides until it sits there.
/// The current item is shown larger and turns slowly about its vertical axis. A screen lays the
/// items out with <see cref="LayoutCarousel"/> and feeds <see cref="CarouselInput"/> each frame.
/// </summary>
public class Carousel : GameSystem
{
    public const float TwoPi = 6.2831855f;
    private const float DegreesToRadians = 0.017453292f;

    public SceneObject? characterScrollerCamera;
    public float minScale = 1f;
    public float maxScale = 1.5f;
    public float characterSpace = 3f;
    public float moveForwardAmount = 2f;
    public float swipeThresholdX = 5f;

    /// <summary>Kept with the others; vertical travel never matters.</summary>
    public float swipeThresholdY = 30f;

    public float rotateSpeed = 30f;
    public float snapTime = 0.3f;
    public float resetRotateSpeed = 180f;
    public ScrollerStyle scrollerStyle = ScrollerStyle.Line;
    public float characterScrollerRadius = 100f;
    public float scrollSpeedFactor = 0.25f;

    /// <summary>Set in the carousel's local space; holds the world point once laid out.</summary>
    public Vector3 centerPoint;

    public Vector3 originalScale = Vector3.One;
    public Vector3 originalRotation;
    public List<SceneObject>? listCharacter = new();
    public SceneObject? currentCharacter;
    public SceneObject? lastCurrentCharacter;
    public Routine? rotateRoutine;
    public Vector3 startPos;
    public Vector3 endPos;
    public float startTime;
    public float endTime;
    public bool isCurrentCharacterRotating;
    public bool hasMoved;

    /// <summary>Radians between neighbouring items on the circle.</summary>
    public float characterAngleSpace = 1f;

    /// <summary>The circle's rotation in radians, kept within [0, 2π].</summary>
    public float currentAngle;

    /// <summary>The centre in the carousel's own space.</summary>
    protected Vector3 LocalCenter => Transform.InverseTransformPoint(centerPoint);

    /// <summary>
    /// Lays the items out: one copy of each template, in order, with item <paramref name="startIndex"/>
    /// current. <paramref name="slotCount"/> is how many slots the circle is divided into (at least
    /// the number of templates).
    /// </summary>
    public void LayoutCarousel(IReadOnlyList<SceneObject> templates, int startIndex, int slotCount)
    {
        ArgumentNullException.ThrowIfNull(templates);
        centerPoint = Transform.TransformPoint(centerPoint);
        ApplyCameraMode();
        characterAngleSpace = TwoPi / Math.Max(1, slotCount);
        currentAngle = characterAngleSpace * startIndex;
        listCharacter = new List<SceneObject>(templates.Count);
        for (var i = 0; i < templates.Count; i++)
        {
            var item = CreateItem(templates[i]);
            listCharacter.Add(item);
            PlaceItem(item, i, startIndex);
        }

        SetFirstCurrent(startIndex);
    }

    /// <summary>Makes the camera orthographic for the line and perspective for the circle.</summary>
    protected void ApplyCameraMode()
    {
        if (characterScrollerCamera.IsAlive() && characterScrollerCamera!.GetComponent<Camera>() is { } camera)
        {
            camera.Orthographic = scrollerStyle == ScrollerStyle.Line;
        }
    }

    /// <summary>A copy of the template at the centre, named like it, as a child of the carousel.</summary>
    protected virtual SceneObject CreateItem(SceneObject template)
    {
        var item = World.Instantiate(template, centerPoint, Euler.FromEuler(originalRotation));
        item.Name = template.Name;
        item.Transform.LocalScale = Vector3.One;
        item.Transform.SetParent(Transform, true);
        return item;
    }

    /// <summary>Puts item <paramref name="index"/> in its slot, counted from the start item.</summary>
    protected void PlaceItem(SceneObject item, int index, int startIndex)
    {
        var t = item.Transform;
        if (scrollerStyle == ScrollerStyle.Circle)
        {
            t.LocalPosition = CirclePosition(index);
        }
        else
        {
            var p = t.LocalPosition;
            p.X += characterSpace * (index - startIndex);
            t.LocalPosition = p;
        }
    }

    /// <summary>Item <paramref name="startIndex"/> becomes current, larger, forward on the line, and turning.</summary>
    protected void SetFirstCurrent(int startIndex)
    {
        currentCharacter = listCharacter is { } list && startIndex >= 0 && startIndex < list.Count ? list[startIndex] : null;
        if (currentCharacter is not null)
        {
            var t = currentCharacter.Transform;
            t.LocalScale = maxScale * originalScale;
            if (scrollerStyle == ScrollerStyle.Line)
            {
                var p = t.LocalPosition;
                p.Z += moveForwardAmount;
                t.LocalPosition = p;
            }
        }

        lastCurrentCharacter = null;
        StartRotateCurrentCharacter();
    }

    protected override void Update() => CarouselInput();

    /// <summary>Press, drag and release of the primary pointer: moves the items and snaps on release.</summary>
    public void CarouselInput()
    {
        var input = Input;
        if (input.GetMouseButtonDown(0))
        {
            startPos = Pointer();
            startTime = Time.Time;
            hasMoved = false;
        }
        else if (input.GetMouseButton(0))
        {
            endPos = Pointer();
            endTime = Time.Time;
            var d = MathF.Abs(startPos.X - endPos.X);
            var elapsed = endTime - startTime;

            // A frame that took no game time (paused) carries no speed; the travel waits for the next one.
            if (d >= swipeThresholdX && elapsed > 0f)
            {
                hasMoved = true;
                if (isCurrentCharacterRotating)
                {
                    StopRotateCurrentCharacter(true);
                }

                var direction = endPos.X > startPos.X ? 1f : -1f;
                var speed = d / elapsed / 10f;
                var step = speed * direction * scrollSpeedFactor * Time.DeltaTime;
                currentAngle = WrapAngle(currentAngle + (step * characterAngleSpace / -5f));
                MoveAll(step);
                startPos = endPos;
                startTime = endTime;
            }
        }
        else if (input.GetMouseButtonUp(0) && hasMoved)
        {
            lastCurrentCharacter = currentCharacter;
            if (scrollerStyle == ScrollerStyle.Circle)
            {
                currentCharacter = FindCharacterNearestToCenterCircleVer();
                StartRoutine(SnapAndRotateCircleVer());
            }
            else
            {
                currentCharacter = FindCharacterNearestToCenter();
                var x = currentCharacter?.Transform.LocalPosition.X ?? LocalCenter.X;
                StartRoutine(SnapAndRotate(LocalCenter.X - x));
            }
        }
    }

    private Vector3 Pointer()
    {
        var p = Input.MousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    private void MoveAll(float step)
    {
        if (listCharacter is not { } list)
        {
            return;
        }

        var v = new Vector3(step, 0f, 0f);
        for (var i = 0; i < list.Count; i++)
        {
            if (scrollerStyle == ScrollerStyle.Circle)
            {
                MoveAndScaleCircleVer(list[i].Transform, v, i);
            }
            else
            {
                MoveAndScale(list[i].Transform, v);
            }
        }
    }

    /// <summary>Keeps an angle within [0, 2π].</summary>
    private static float WrapAngle(float angle)
    {
        while (angle > TwoPi)
        {
            angle -= TwoPi;
        }

        while (angle < 0f)
        {
            angle += TwoPi;
        }

        return angle;
    }

    /// <summary>Moves an item along the line and sizes it by how near the centre it is.</summary>
    public void MoveAndScale(Transform tf, Vector3 moveVector)
    {
        ArgumentNullException.ThrowIfNull(tf);
        var c = LocalCenter;
        var p = tf.LocalPosition + moveVector;
        var dist = MathF.Abs(p.X - c.X);
        var half = characterSpace * 0.5f;
        float scale;
        if (dist < half)
        {
            var k = 1f - (dist / half);
            scale = minScale + ((maxScale - minScale) * k);
            p.Z = c.Z + (moveForwardAmount * k);
        }
        else
        {
            scale = minScale;
            p.Z = c.Z;
        }

        tf.LocalPosition = p;
        tf.LocalScale = scale * originalScale;
    }

    /// <summary>Puts item <paramref name="index"/> on the circle at the current angle and sizes it.</summary>
    public void MoveAndScaleCircleVer(Transform tf, Vector3 moveVector, int index)
    {
        ArgumentNullException.ThrowIfNull(tf);
        var p = CirclePosition(index);
        tf.LocalPosition = p;
        var dir = p - LocalCenter;
        var alpha = 0f;
        if (dir.LengthSquared() > 0f)
        {
            var cos = Math.Clamp(Vector3.Dot(-Vector3.UnitZ, Vector3.Normalize(dir)), -1f, 1f);
            alpha = MathF.Acos(cos) * Euler.Rad2Deg * DegreesToRadians;
        }

        var half = characterAngleSpace * 0.5f;
        var scale = alpha < half ? minScale + ((maxScale - minScale) * (1f - (alpha / half))) : minScale;
        tf.LocalScale = scale * originalScale;
    }

    private Vector3 CirclePosition(int index)
    {
        var theta = (characterAngleSpace * index) - currentAngle;
        var r = characterScrollerRadius;
        return LocalCenter + new Vector3(r * MathF.Sin(theta), 0f, -r * MathF.Cos(theta));
    }

    /// <summary>The item nearest the centre; on a tie the earlier one.</summary>
    public SceneObject? FindCharacterNearestToCenter()
    {
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        if (listCharacter is { } list)
        {
            foreach (var item in list)
            {
                var d = Vector3.Distance(item.Transform.Position, centerPoint);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = item;
                }
            }
        }

        return best;
    }

    /// <summary>The item in the slot the circle's angle rounds to (a half to the even slot).</summary>
    public SceneObject? FindCharacterNearestToCenterCircleVer()
    {
        if (listCharacter is not { Count: > 0 } list)
        {
            return null;
        }

        var k = (int)MathF.Round(currentAngle / characterAngleSpace, MidpointRounding.ToEven);
        if (k < 0)
        {
            k = list.Count - 1;
        }

        if (k > list.Count - 1)
        {
            k = 0;
        }

        return list[k];
    }

    /// <summary>Glides the line by <paramref name="snapDistance"/> over <see cref="snapTime"/>, then turns the current item.</summary>
    public IEnumerator<Wait> SnapAndRotate(float snapDistance)
    {
        var total = MathF.Abs(snapDistance);
        var speed = total / snapTime;
        var sign = total > 0f ? snapDistance / total : 0f;
        var moved = 0f;
        while (MathF.Abs(moved) < total)
        {
            var left = total - MathF.Abs(moved);
            var step = Math.Clamp(sign * speed * Time.DeltaTime, -left, left);
            MoveAll(step);
            moved += step;
            yield return Wait.NextFrame;
        }

        RestartRotationAfterSnap();
    }

    /// <summary>Turns the circle until the nearest slot sits at the centre, then turns the current item.</summary>
    public IEnumerator<Wait> SnapAndRotateCircleVer()
    {
        var target = characterAngleSpace * MathF.Round(currentAngle / characterAngleSpace, MidpointRounding.ToEven);
        while (MathF.Abs(currentAngle - target) > 0.01f)
        {
            var step = Time.DeltaTime * ((target - currentAngle) / snapTime * 10f);
            var turn = step * characterAngleSpace;

            // A long frame or a wide spacing would overshoot and swing ever wider; stop on the slot instead.
            var gap = target - currentAngle;
            if (MathF.Abs(turn) > MathF.Abs(gap))
            {
                turn = gap;
            }

            currentAngle = WrapAngle(currentAngle + turn);
            MoveAll(0f);
            yield return Wait.NextFrame;
        }

        RestartRotationAfterSnap();
    }

    private void RestartRotationAfterSnap()
    {
        if (!ReferenceEquals(currentCharacter, lastCurrentCharacter) || !isCurrentCharacterRotating)
        {
            StopRotateCurrentCharacter(false);
            StartRotateCurrentCharacter();
        }
    }

    public void StartRotateCurrentCharacter()
    {
        if (rotateRoutine is not null)
        {
            StopRoutine(rotateRoutine);
            rotateRoutine = null;
        }

        if (currentCharacter is null || !IsActiveAndEnabled)
        {
            return;
        }

        rotateRoutine = StartRoutine(CRRotateCharacter(currentCharacter.Transform));
        isCurrentCharacterRotating = true;
    }

    public void StopRotateCurrentCharacter(bool resetRotation)
    {
        if (rotateRoutine is not null)
        {
            StopRoutine(rotateRoutine);
            rotateRoutine = null;
        }

        isCurrentCharacterRotating = false;
        if (resetRotation && currentCharacter.IsAlive() && IsActiveAndEnabled)
        {
            StartRoutine(CRResetCharacterRotation(currentCharacter!.Transform));
        }
    }

    /// <summary>Turns the item about its own vertical axis, forever.</summary>
    public IEnumerator<Wait> CRRotateCharacter(Transform charTf)
    {
        ArgumentNullException.ThrowIfNull(charTf);
        while (true)
        {
            if (!charTf.IsAlive())
            {
                yield break;
            }

            charTf.Rotate(new Vector3(0f, rotateSpeed * Time.DeltaTime, 0f));
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Turns the item back to the rotation it was created with, each angle on its own.</summary>
    public IEnumerator<Wait> CRResetCharacterRotation(Transform charTf)
    {
        ArgumentNullException.ThrowIfNull(charTf);
        var start = charTf.EulerAngles;
        var end = originalRotation;
        var duration = MathF.Abs(end.Y - start.Y) / resetRotateSpeed;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            if (!charTf.IsAlive())
            {
                yield break;
            }

            elapsed += Time.DeltaTime;
            var t = MathF.Min(1f, elapsed / duration);
            charTf.Rotation = Euler.FromEuler(start + ((end - start) * t));
            yield return Wait.NextFrame;
        }
    }
}
