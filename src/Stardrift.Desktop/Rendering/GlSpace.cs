using System.Numerics;
using Stardrift.Engine.Mathx;

namespace Stardrift.Desktop.Rendering;

/// <summary>
/// The engine's world is left-handed (Y up, Z forward); OpenGL's is right-handed. Mirroring Z on the
/// way to the GPU gives the same picture: a +X object still shows to the right of a +Z-facing camera.
/// All matrices here are System.Numerics row-vector matrices (v * M); <see cref="ForRaylib"/> turns one
/// into raylib's column-vector layout.
/// </summary>
public static class GlSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Engine local-to-world followed by the mirror.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>View matrix of a camera at <paramref name="position"/> looking along its rotated +Z.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = ToGl(position);
        return Matrix4x4.CreateLookAt(eye, eye + ToGl(forward), ToGl(up));
    }

    /// <summary>OpenGL perspective (depth -1..1), vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Math.Clamp(fovYDegrees, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        near = MathF.Max(near, 1e-3f);
        far = MathF.Max(far, near + 1e-2f);
        var m = new Matrix4x4
        {
            M11 = f / MathF.Max(aspect, 1e-4f),
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection; <paramref name="halfHeight"/> is the camera's orthographic size.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        halfHeight = MathF.Max(halfHeight, 1e-4f);
        var halfWidth = halfHeight * MathF.Max(aspect, 1e-4f);
        if (far <= near) far = near + 1e-2f;
        return new Matrix4x4
        {
            M11 = 1f / halfWidth,
            M22 = 1f / halfHeight,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>raylib's matrices are column-vector matrices stored the way System.Numerics stores rows.</summary>
    public static Matrix4x4 ForRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Clip-space to normalised device coordinates, for tests and culling helpers.</summary>
    public static Vector3 Project(Vector3 engineWorld, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(ToGl(engineWorld), 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }
}
