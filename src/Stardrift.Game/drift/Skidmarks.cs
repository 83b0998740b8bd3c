/*
 * Wheels report slides through AddSkidMark, which stores a point in a shared ring and hands back
 * its index; the wheel passes that index in next time, and this chain of LastIndex links forms a
 * streak. Each accepted point sets the skid volume, and each one that continues a streak also
 * writes one quad into the CPU arrays, steers the dust and feeds the drift score. LateUpdate then
 * uploads the arrays once per frame, however many points arrived. Start must have run before the
 * first point, because the ring is empty until then.
 */
using System.Numerics;
using Stardrift.Engine.Audio;
using Stardrift.Engine.Core;
using Stardrift.Engine.Rendering;
using Stardrift.Game.Core;
using Stardrift.Game.Shell;

namespace Stardrift.Game.Drift;

/// <summary>
/// The scene's skid marks: a ring of the last 600 mark sections of every wheel, drawn as one dynamic
/// mesh of dark strips. It also sets the skid sound volume, switches the player car's rear dust and
/// feeds every drawn mark to the drift score.
/// </summary>
public sealed class Skidmarks : GameBehaviour
{
    public const string ObjectTag = "Skidmarks";

    public const int MAX_MARKS = 600;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    /// <summary>
    /// A point nearer than this to the wheel's previous one is dropped, so slow slides do not use
    /// up the ring.
    /// </summary>
    public const float MIN_DISTANCE = 0.55f;
    public const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;

    /// <summary>One point of a streak with the edges of the strip through it.</summary>
    public sealed class MarkSection
    {
        /// <summary>
        /// Already lifted off the ground by GROUND_OFFSET along the normal, so the strip does not
        /// flicker against the road.
        /// </summary>
        public Vector3 Pos;
        public Vector3 Normal;
        public Vector4 Tangent;
        public Vector3 Posl;
        public Vector3 Posr;
        /// <summary>
        /// Runs from 0 to 200 and serves both as the vertex alpha and as the value that the dust
        /// and score thresholds test.
        /// </summary>
        public byte Intensity;
        /// <summary>
        /// Ring index of the previous point of the streak, or -1 at its start, which has no quad of
        /// its own.
        /// </summary>
        public int LastIndex;
    }

    public Material? skidmarksMaterial;
    public DriftScoreManager? driftScoreManager;
    /// <summary>
    /// The slot the next point will take; once the ring is full it is also the oldest one.
    /// </summary>
    public int markIndex;
    public MarkSection[] skidmarks = [];
    public Mesh? marksMesh;
    public MeshRenderer? mr;
    public MeshFilter? mf;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector4[] tangents = [];
    public Color32[] colors = [];
    public Vector2[] uvs = [];
    public int[] triangles = [];
    public ParticleSystem? particle_rl;
    public ParticleSystem? particle_rr;
    public bool meshUpdated;
    public bool haveSetBounds;
    public AudioSource? skidSource;
    public Scene? scene;
    public float sfxv;
    public int qualityLevel;
    public float carsSpeed;

    protected override void Start()
    {
        // Read once with a default of 0, so skids are silent when no volume is stored.
        sfxv = Prefs.GetFloat(PrefKeys.SfxVolume, 0f);
        scene = Scene;
        // Volume is the one control used here; nothing in this class starts or stops the source.
        if (skidSource is not null) skidSource.Volume = 0f;

        skidmarks = new MarkSection[MAX_MARKS];
        for (var i = 0; i < MAX_MARKS; i++) skidmarks[i] = new MarkSection();

        mf = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        mr = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        marksMesh = new Mesh { Name = "Skidmarks" };
        marksMesh.MarkDynamic();
        mf.Mesh = marksMesh;

        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Color32[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        // Slots not yet written hold six zero indices, which are triangles without area, so the
        // whole array can be uploaded from the start.
        triangles = new int[MAX_MARKS * 6];

        mr.CastShadows = false;
        mr.ReceiveShadows = false;
        mr.Material = skidmarksMaterial;

        // Without a player car or its dust children the fields stay null and the dust steps do
        // nothing.
        var player = Scene.FindWithTag(CarTemplate.PlayerTag);
        particle_rl = player?.Transform.Find(CarTemplate.DustRearLeft)?.GameObject.GetComponent<ParticleSystem>();
        particle_rr = player?.Transform.Find(CarTemplate.DustRearRight)?.GameObject.GetComponent<ParticleSystem>();

        qualityLevel = Runtime.Quality.Level;
    }

    /// <summary>Adds a mark point; returns the index to pass as <paramref name="lastIndex"/> next time, or -1.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f) intensity = 1f;
        else if (intensity < 0f) return -1;

        // Returning the old index keeps the streak open: the next call measures from the same
        // stored point until the wheel has moved 0.55 units. Sound, dust and score are not touched
        // here.
        if (lastIndex >= 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE) return lastIndex;

        var cur = skidmarks[markIndex];
        cur.Pos = pos + normal * GROUND_OFFSET;
        cur.Normal = normal;
        // A full slide gives 200 and half gives 100, which the drift score neither counts nor
        // banks.
        cur.Intensity = (byte)(intensity * 200f);
        cur.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex];
            var direction = cur.Pos - last.Pos;
            // For travel along +Z on flat ground the cross product is (-1, 0, 0), so Posl lies
            // 0.175 to the -X side and Posr as far to the +X side.
            var across = SafeNormalize(Vector3.Cross(direction, normal));
            var half = across * (MARK_WIDTH * 0.5f);
            cur.Posl = cur.Pos + half;
            cur.Posr = cur.Pos - half;
            cur.Tangent = new Vector4(across, 1f);
            if (last.LastIndex == -1)
            {
                // The start of a streak takes the edges of the second point: the first quad has no length.
                last.Tangent = cur.Tangent;
                last.Posl = cur.Pos + half;
                last.Posr = cur.Pos - half;
            }
        }

        // Must come before markIndex advances, because the mesh step takes the newest section from
        // it.
        UpdateSkidmarksMesh();
        // Only a normal pointing exactly up passes the intensity on, so on a slope the fast speed
        // band is silent.
        PlaySkidSound(normal.Y == 1f ? intensity : 0f);

        var added = markIndex;
        markIndex = (markIndex + 1) % MAX_MARKS;
        return added;
    }

    /// <summary>Writes the newest section's quad, then drives the dust and the drift score.</summary>
    public void UpdateSkidmarksMesh()
    {
        var i = markIndex;
        var cur = skidmarks[i];
        if (cur.LastIndex == -1) return;
        var last = skidmarks[cur.LastIndex];

        // Slot 2 owns vertices 8 to 11 and indices 12 to 17, so reusing a slot replaces exactly
        // its old quad.
        var v = i * 4;
        vertices[v] = last.Posl;
        vertices[v + 1] = last.Posr;
        vertices[v + 2] = cur.Posl;
        vertices[v + 3] = cur.Posr;

        normals[v] = last.Normal;
        normals[v + 1] = last.Normal;
        normals[v + 2] = cur.Normal;
        normals[v + 3] = cur.Normal;

        tangents[v] = last.Tangent;
        tangents[v + 1] = last.Tangent;
        tangents[v + 2] = cur.Tangent;
        tangents[v + 3] = cur.Tangent;

        var lastColor = new Color32(0, 0, 0, last.Intensity);
        var curColor = new Color32(0, 0, 0, cur.Intensity);
        colors[v] = lastColor;
        colors[v + 1] = lastColor;
        colors[v + 2] = curColor;
        colors[v + 3] = curColor;

        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);

        var t = i * 6;
        // Both triangles wind the same way and share the edge from v + 1 to v + 2, so the quad
        // faces along the ground normal.
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;

        meshUpdated = true;

        // The garage never switches the dust; below high quality it stays off.
        if (scene?.Name != SceneNames.Garage)
        {
            if (qualityLevel >= 2)
            {
                // The rear left system's state stands for both, so Play and Stop are called on a
                // change and not on every mark. 91 is reached at an intensity of about 0.455.
                if (last.Intensity >= 91 && particle_rl is { IsPlaying: false })
                {
                    particle_rl.Play();
                    particle_rr?.Play();
                }
                else if (last.Intensity <= 90 && particle_rl is { IsPlaying: true })
                {
                    particle_rl.Stop();
                    particle_rr?.Stop();
                }
            }
            else
            {
                particle_rl?.Stop();
                particle_rr?.Stop();
            }
        }

        // The older end of the quad is scored, so a point counts once, when another follows it.
        driftScoreManager?.updateScore(last.Intensity);
    }

    protected override void LateUpdate()
    {
        if (!meshUpdated || marksMesh is null) return;
        meshUpdated = false;
        marksMesh.Vertices = vertices;
        marksMesh.Normals = normals;
        marksMesh.Tangents = tangents;
        marksMesh.Triangles = triangles;
        marksMesh.Colors = colors;
        marksMesh.Uv = uvs;
        if (!haveSetBounds)
        {
            // Strips are spread over the whole course: never cull them.
            marksMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        marksMesh.MarkChanged();
        if (mf is not null) mf.Mesh = marksMesh;
    }

    /// <summary>The skid sound follows the speed band and the mark's intensity; it is never lowered in between.</summary>
    public void PlaySkidSound(float intensity)
    {
        // With sfxv at 1, speed 30 gives (30 - 10) / 100 = 0.2 whatever the intensity, and from 45
        // up a half slide gives 0.35.
        var speed = carsSpeed;
        float volume;
        if (speed < 10f) volume = 0f;
        else if (speed < 45f) volume = (speed - 10f) / 100f * sfxv;
        else volume = intensity * 0.7f * sfxv;
        if (skidSource is not null) skidSource.Volume = volume;
    }

    /// <summary>
    /// Until the first call the speed is 0, which keeps skids silent.
    /// </summary>
    public void checkCarSpeed(float carSpeed) => carsSpeed = carSpeed;

    /// <summary>
    /// Gives an unclamped fraction, not a percentage: 30 within 10 to 50 is 0.5, and 60 is 1.25.
    /// min and max must differ.
    /// </summary>
    public float getPercentageOf(float input, int min, int max) => (input - min) / (max - min);

    private static Vector3 SafeNormalize(Vector3 v)
    {
        // A direction parallel to the normal has no sideways part; zero gives a strip without
        // width where dividing would give NaN.
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
