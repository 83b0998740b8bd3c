using System.Numerics;
using Stardrift.Engine.Core;
using Stardrift.Engine.Mathx;

namespace Stardrift.Engine.Rendering;

/// <summary>A view into the scene; the renderer draws the main camera. Screen points are pixels, origin top left.</summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 20f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.45f, 0.65f, 0.9f);
    /// <summary>Higher depth draws later; the main camera is the lowest.</summary>
    public int Depth { get; set; }

    private ScreenInfo ScreenSize => Runtime.Screen;
    public float Aspect => ScreenSize.Height == 0 ? 16f / 9f : (float)ScreenSize.Width / ScreenSize.Height;

    /// <summary>World point under a screen pixel at <c>screen.Z</c> units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = ToNdc(screen.X, screen.Y);
        var t = Transform;
        if (Orthographic)
        {
            var halfH = OrthographicSize;
            var halfW = halfH * Aspect;
            return t.Position + t.Right * (nx * halfW) + t.Up * (ny * halfH) + t.Forward * screen.Z;
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dir = t.Forward + t.Right * (nx * tan * Aspect) + t.Up * (ny * tan);
        return t.Position + dir * screen.Z;
    }

    /// <summary>Screen pixel of a world point; Z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var rel = world - t.Position;
        var x = Vector3.Dot(rel, t.Right);
        var y = Vector3.Dot(rel, t.Up);
        var z = Vector3.Dot(rel, t.Forward);
        float nx, ny;
        if (Orthographic)
        {
            nx = x / (OrthographicSize * Aspect);
            ny = y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var d = MathF.Max(1e-5f, MathF.Abs(z));
            nx = x / (d * tan * Aspect);
            ny = y / (d * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * ScreenSize.Width, (1f - ny) * 0.5f * ScreenSize.Height, z);
    }

    /// <summary>True when a world box overlaps the view volume.</summary>
    public bool Sees(Bounds worldBounds) => new ViewVolume(this).Sees(worldBounds);

    private (float nx, float ny) ToNdc(float px, float py)
    {
        var w = Math.Max(1, ScreenSize.Width);
        var h = Math.Max(1, ScreenSize.Height);
        return (px / w * 2f - 1f, 1f - py / h * 2f);
    }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A lamp: the sun, headlamps, brake lights.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 6f;
    public float SpotAngle { get; set; } = 50f;
}

/// <summary>Sky, ambient light, sun and fog of a scene.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = new(0.35f, 0.55f, 0.9f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>0 turns fog off.</summary>
    public float FogDensity { get; set; }
}
