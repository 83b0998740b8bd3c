using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Drift;

/// <summary>What the marks are drawn with, the looping skid sound whose volume they set, and the drift score they feed (none in the home world).</summary>
public sealed record SkidmarksParts(Material Material, AudioSource SkidSource, DriftScore? DriftScore);

/// <summary>
/// The scene's skid marks: a ring of the last 600 mark sections of every wheel, drawn as one dynamic
/// mesh of dark strips. It also sets the skid sound volume, switches the player car's rear dust and
/// feeds every drawn mark to the drift score.
/// </summary>
public sealed class Skidmarks : GameBehaviour
{
    public const string ObjectTag = "Skidmarks";

    public const int MaxMarks = 600;
    public const float MarkWidth = 0.35f;
    public const float GroundOffset = 0.02f;
    public const float MinDistance = 0.55f;
    public const float MinSqrDistance = MinDistance * MinDistance;

    /// <summary>One point of a streak with the edges of the strip through it.</summary>
    public sealed class MarkSection
    {
        public Vector3 Pos { get; set; }
        public Vector3 Normal { get; set; }
        public Vector4 Tangent { get; set; }
        public Vector3 PosLeft { get; set; }
        public Vector3 PosRight { get; set; }
        public byte Intensity { get; set; }
        public int LastIndex { get; set; }
    }

    public required SkidmarksParts Parts { get; init; }
    public int MarkIndex { get; private set; }
    public MarkSection[] Sections { get; private set; } = [];
    public Mesh? MarksMesh { get; private set; }
    private MeshRenderer? meshRenderer;
    private MeshFilter? meshFilter;
    public Vector3[] Vertices { get; private set; } = [];
    private Vector3[] normals = [];
    public Vector4[] Tangents { get; private set; } = [];
    public Color32[] Colors { get; private set; } = [];
    private Vector2[] uvs = [];
    public int[] Triangles { get; private set; } = [];
    private ParticleSystem? dustRearLeft;
    private ParticleSystem? dustRearRight;
    public bool MeshUpdated { get; private set; }
    private bool haveSetBounds;
    private Scene? scene;
    private float sfxVolume;
    private int qualityLevel;
    /// <summary>The player car's speed, fed by the speedo every frame: it sets the skid sound's band.</summary>
    public float CarSpeed { get; set; }

    protected override void Start()
    {
        sfxVolume = Settings.EffectsVolume.Value;
        scene = Scene;
        Parts.SkidSource.Volume = 0f;

        Sections = new MarkSection[MaxMarks];
        for (var i = 0; i < MaxMarks; i++) Sections[i] = new MarkSection();

        meshFilter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        MarksMesh = new Mesh { Name = "Skidmarks" };
        MarksMesh.MarkDynamic();
        meshFilter.Mesh = MarksMesh;

        Vertices = new Vector3[MaxMarks * 4];
        normals = new Vector3[MaxMarks * 4];
        Tangents = new Vector4[MaxMarks * 4];
        Colors = new Color32[MaxMarks * 4];
        uvs = new Vector2[MaxMarks * 4];
        Triangles = new int[MaxMarks * 6];

        meshRenderer.CastShadows = false;
        meshRenderer.ReceiveShadows = false;
        meshRenderer.Material = Parts.Material;

        var player = Scene.FindWithTag(CarTemplate.PlayerTag);
        dustRearLeft = player?.Transform.Find(CarTemplate.DustRearLeft)?.GameObject.GetComponent<ParticleSystem>();
        dustRearRight = player?.Transform.Find(CarTemplate.DustRearRight)?.GameObject.GetComponent<ParticleSystem>();

        qualityLevel = Runtime.Quality.Level;
    }

    /// <summary>Adds a mark point; returns the index to pass as <paramref name="lastIndex"/> next time, or -1.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f) intensity = 1f;
        else if (intensity < 0f) return -1;

        if (lastIndex >= 0 && Vector3.DistanceSquared(pos, Sections[lastIndex].Pos) < MinSqrDistance) return lastIndex;

        var cur = Sections[MarkIndex];
        cur.Pos = pos + normal * GroundOffset;
        cur.Normal = normal;
        cur.Intensity = (byte)(intensity * 200f);
        cur.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = Sections[lastIndex];
            var direction = cur.Pos - last.Pos;
            var across = SafeNormalize(Vector3.Cross(direction, normal));
            var half = across * (MarkWidth * 0.5f);
            cur.PosLeft = cur.Pos + half;
            cur.PosRight = cur.Pos - half;
            cur.Tangent = new Vector4(across, 1f);
            if (last.LastIndex == -1)
            {
                // The start of a streak takes the edges of the second point: the first quad has no length.
                last.Tangent = cur.Tangent;
                last.PosLeft = cur.Pos + half;
                last.PosRight = cur.Pos - half;
            }
        }

        UpdateSkidmarksMesh();
        PlaySkidSound(normal.Y == 1f ? intensity : 0f);

        var added = MarkIndex;
        MarkIndex = (MarkIndex + 1) % MaxMarks;
        return added;
    }

    /// <summary>Writes the newest section's quad, then drives the dust and the drift score.</summary>
    public void UpdateSkidmarksMesh()
    {
        var i = MarkIndex;
        var cur = Sections[i];
        if (cur.LastIndex == -1) return;
        var last = Sections[cur.LastIndex];

        var v = i * 4;
        Vertices[v] = last.PosLeft;
        Vertices[v + 1] = last.PosRight;
        Vertices[v + 2] = cur.PosLeft;
        Vertices[v + 3] = cur.PosRight;

        normals[v] = last.Normal;
        normals[v + 1] = last.Normal;
        normals[v + 2] = cur.Normal;
        normals[v + 3] = cur.Normal;

        Tangents[v] = last.Tangent;
        Tangents[v + 1] = last.Tangent;
        Tangents[v + 2] = cur.Tangent;
        Tangents[v + 3] = cur.Tangent;

        var lastColor = new Color32(0, 0, 0, last.Intensity);
        var curColor = new Color32(0, 0, 0, cur.Intensity);
        Colors[v] = lastColor;
        Colors[v + 1] = lastColor;
        Colors[v + 2] = curColor;
        Colors[v + 3] = curColor;

        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);

        var t = i * 6;
        Triangles[t] = v;
        Triangles[t + 1] = v + 2;
        Triangles[t + 2] = v + 1;
        Triangles[t + 3] = v + 2;
        Triangles[t + 4] = v + 3;
        Triangles[t + 5] = v + 1;

        MeshUpdated = true;

        // The garage never switches the dust; below high quality it stays off.
        if (scene?.Name != SceneNames.Garage)
        {
            if (qualityLevel >= 2)
            {
                if (last.Intensity >= 91 && dustRearLeft is { IsPlaying: false })
                {
                    dustRearLeft.Play();
                    dustRearRight?.Play();
                }
                else if (last.Intensity <= 90 && dustRearLeft is { IsPlaying: true })
                {
                    dustRearLeft.Stop();
                    dustRearRight?.Stop();
                }
            }
            else
            {
                dustRearLeft?.Stop();
                dustRearRight?.Stop();
            }
        }

        Parts.DriftScore?.UpdateScore(last.Intensity);
    }

    protected override void LateUpdate()
    {
        if (!MeshUpdated || MarksMesh is null) return;
        MeshUpdated = false;
        MarksMesh.Vertices = Vertices;
        MarksMesh.Normals = normals;
        MarksMesh.Tangents = Tangents;
        MarksMesh.Triangles = Triangles;
        MarksMesh.Colors = Colors;
        MarksMesh.Uv = uvs;
        if (!haveSetBounds)
        {
            // Strips are spread over the whole course: never cull them.
            MarksMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        MarksMesh.MarkChanged();
        if (meshFilter is not null) meshFilter.Mesh = MarksMesh;
    }

    /// <summary>The skid sound follows the speed band and the mark's intensity; it is never lowered in between.</summary>
    public void PlaySkidSound(float intensity)
    {
        var speed = CarSpeed;
        float volume;
        if (speed < 10f) volume = 0f;
        else if (speed < 45f) volume = (speed - 10f) / 100f * sfxVolume;
        else volume = intensity * 0.7f * sfxVolume;
        Parts.SkidSource.Volume = volume;
    }

    public void CheckCarSpeed(float carSpeed) => CarSpeed = carSpeed;

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
