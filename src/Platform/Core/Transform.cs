using System.Numerics;

namespace Pellwyn.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation about z (radians) and local scale, relative to the parent.
/// The board game lives in the xy plane, so world placement is an affine map of the plane plus a z offset;
/// a z scale of 0 (which the game uses) is legal and never makes the plane's map singular.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation about z in radians, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The plane part of the local placement: scale, then rotate, then move.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_localRotation)
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Object.Parent; p is not null; p = p.Parent)
                m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.Translation, WorldZ(this));
        }
        set
        {
            var parent = Parent;
            if (parent is null)
            {
                _localPosition = value;
                return;
            }
            var local = Vector2.Transform(new Vector2(value.X, value.Y), Inverse(parent.WorldMatrix));
            _localPosition = new Vector3(local, value.Z - WorldZ(parent));
        }
    }

    /// <summary>The product of the local scales from the root down, as an approximation of world scale.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Object.Parent; p is not null; p = p.Parent)
                s *= p.Transform._localScale;
            return s;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    internal void SetParentKeepingWorld(SceneObject? newParent)
    {
        var world = WorldMatrix;
        var worldZ = WorldZ(this);
        var lossy = LossyScale;
        var parentWorld = newParent?.Transform.WorldMatrix ?? Matrix3x2.Identity;
        var parentLossyZ = newParent?.Transform.LossyScale.Z ?? 1f;
        var parentZ = newParent is null ? 0f : WorldZ(newParent.Transform);

        var local = world * Inverse(parentWorld);
        Decompose(local, out var pos, out var rot, out var scale);
        _localPosition = new Vector3(pos, worldZ - parentZ);
        _localRotation = rot;
        // z scale cannot be recovered under a parent that flattens z; keep the object's own then.
        var zScale = parentLossyZ != 0f ? lossy.Z / parentLossyZ : _localScale.Z;
        _localScale = new Vector3(scale, zScale);
    }

    private static float WorldZ(Transform t)
    {
        var z = t._localPosition.Z;
        for (var p = t.Object.Parent; p is not null; p = p.Parent)
            z += p.Transform._localPosition.Z;
        return z;
    }

    private static Matrix3x2 Inverse(Matrix3x2 m) =>
        Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.CreateTranslation(-m.Translation);

    /// <summary>
    /// Splits a plane map into scale, then rotation, then translation. The x axis gives the rotation; when the x
    /// scale is zero the y axis gives it instead, so that a flattened object keeps its turn.
    /// </summary>
    private static void Decompose(Matrix3x2 m, out Vector2 position, out float rotation, out Vector2 scale)
    {
        position = m.Translation;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (sx == 0f)
        {
            var sy0 = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            rotation = sy0 == 0f ? 0f : MathF.Atan2(-m.M21, m.M22);
            scale = new Vector2(0f, sy0);
            return;
        }
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        rotation = MathF.Atan2(m.M12, m.M11);
        scale = new Vector2(sx, det / sx);
    }
}
