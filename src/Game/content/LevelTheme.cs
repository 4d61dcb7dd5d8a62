using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>The kinds of props a theme plants along both sides of the course.</summary>
public enum PropKind { Tree, Pine, Cactus, Rock, Crystal, Lamp }

/// <summary>
/// The look of a group of levels: the sky from its top down to the horizon (which is also the fog's
/// colour), the ground's two tile shades, the track with its kerbs and markings, the sun, and the props
/// along both sides of the course.
/// </summary>
public sealed record LevelTheme(
    string Name,
    Color SkyTop,
    Color Horizon,
    Color GroundA,
    Color GroundB,
    Color Track,
    Color Kerb,
    Color Marking,
    Color Sun,
    float SunIntensity,
    Color Ambient,
    Color Foliage,
    Color Trunk,
    Color Stone,
    Color Hill,
    PropKind[] Props)
{
    /// <summary>Where surfaces begin to fade into the horizon's colour, and where they have faded fully, in world units from the camera.</summary>
    public const float FogStart = 38f, FogEnd = 95f;
}

/// <summary>
/// Put on a level's root: while the level is live it lights the scene and paints the sky in the
/// level's theme (the main camera's sky and fog, the sun's colour and the ambient light).
/// </summary>
public sealed class LevelLook : Component
{
    public LevelTheme? theme;

    protected override void OnEnabled() => Apply();

    protected override void OnStart() => Apply();

    private void Apply()
    {
        if (theme == null) return;
        var camera = Camera.Main;
        if (camera != null)
        {
            camera.ClearColor = theme.Horizon;
            camera.SkyColor = theme.SkyTop;
            camera.FogStart = LevelTheme.FogStart;
            camera.FogEnd = LevelTheme.FogEnd;
        }
        var light = RenderSystem.Current?.MainLight;
        if (light != null)
        {
            light.Color = theme.Sun;
            light.Intensity = theme.SunIntensity;
            light.AmbientColor = theme.Ambient;
        }
    }
}

/// <summary>
/// The place around a course: a tiled ground to the horizon, the track under the play plane with
/// striped kerbs and dashes that stream past as the squad advances, props along both sides, and low
/// hills far away that fade into the sky. Everything is a handful of shared meshes with vertex colours.
/// </summary>
public static class LevelScenery
{
    /// <summary>Half the width of the track, centred on the play plane z = 0.</summary>
    public const float TrackHalfWidth = 1.9f;

    private const float Tile = 2f;

    /// <summary>Builds the ground, track, props and hills of a course from <paramref name="start"/> to <paramref name="stop"/> along x.</summary>
    public static void Build(Transform level, LevelTheme theme, float start, float stop, int seed)
    {
        var random = new Random(seed);
        var white = new Material(Color.White) { Name = "Scenery" };

        var ground = new SceneObject("Ground", level);
        ground.AddComponent<MeshFilter>().Mesh = GroundMesh(theme, start - 30f, stop + 70f, -24f, 44f);
        // The ground and the track only receive shadows: nothing lies under them to darken.
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.SharedMaterial = white;
        groundRenderer.CastShadows = false;

        var track = new SceneObject("Track", level);
        track.AddComponent<MeshFilter>().Mesh = TrackMesh(theme, start - 30f, stop + 70f);
        var trackRenderer = track.AddComponent<MeshRenderer>();
        trackRenderer.SharedMaterial = white;
        trackRenderer.CastShadows = false;

        var props = new SceneObject("Props", level);
        var meshes = new Dictionary<PropKind, Mesh[]>();
        foreach (var kind in theme.Props) meshes[kind] = [PropMesh(kind, theme, 0), PropMesh(kind, theme, 1)];
        // Far side: a loose band of props behind the course. Near side: a sparser band that stays low in
        // the picture, so nothing stands between the camera and the squad.
        PlantBand(props.Transform, theme, meshes, random, white, start - 20f, stop + 50f, 4.5f, 16f, 2.2f, 1f);
        PlantBand(props.Transform, theme, meshes, random, white, start - 20f, stop + 50f, -3.5f, -9f, 3.4f, 0.75f);

        var hills = new SceneObject("Hills", level);
        var hillMesh = HillMesh(theme);
        for (float x = start - 30f; x < stop + 90f; x += 22f + (float)random.NextDouble() * 14f)
        {
            var hill = new SceneObject("Hill", hills.Transform);
            float s = 0.8f + (float)random.NextDouble() * 0.8f;
            hill.Transform.LocalPosition = new Vector3(x, 0f, 58f + (float)random.NextDouble() * 22f);
            hill.Transform.LocalScale = new Vector3(s * 1.4f, s, s);
            hill.AddComponent<MeshFilter>().Mesh = hillMesh;
            var r = hill.AddComponent<MeshRenderer>();
            r.SharedMaterial = white;
            r.CastShadows = false;
        }
    }

    private static void PlantBand(Transform parent, LevelTheme theme, Dictionary<PropKind, Mesh[]> meshes, Random random, Material material,
        float from, float to, float zNear, float zFar, float step, float scale)
    {
        for (float x = from; x < to; x += step * (0.6f + (float)random.NextDouble() * 0.8f))
        {
            var kind = theme.Props[random.Next(theme.Props.Length)];
            var o = new SceneObject(kind.ToString(), parent);
            float z = zNear + (zFar - zNear) * (float)random.NextDouble();
            float s = scale * (0.75f + (float)random.NextDouble() * 0.5f);
            o.Transform.LocalPosition = new Vector3(x, 0f, z);
            o.Transform.LocalRotation = Rotations.FromEuler(0f, (float)random.NextDouble() * 360f, 0f);
            o.Transform.LocalScale = new Vector3(s);
            o.AddComponent<MeshFilter>().Mesh = meshes[kind][random.Next(2)];
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    /// <summary>Square tiles in two shades with a slight variation, so that the ground shows its motion.</summary>
    private static Mesh GroundMesh(LevelTheme theme, float x0, float x1, float z0, float z1)
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        var half = new Vector3(Tile * 0.5f, 0f, 0f);
        var halfZ = new Vector3(0f, 0f, Tile * 0.5f);
        int ix = 0;
        for (float x = MathF.Floor(x0 / Tile) * Tile; x < x1; x += Tile, ix++)
        {
            int iz = 0;
            for (float z = MathF.Floor(z0 / Tile) * Tile; z < z1; z += Tile, iz++)
            {
                if (MathF.Abs(z + Tile * 0.5f) < TrackHalfWidth) continue;
                bool odd = ((int)MathF.Floor(x / Tile) + (int)MathF.Floor(z / Tile)) % 2 != 0;
                float grain = Hash(x, z) * 0.06f - 0.03f;
                var c = odd ? theme.GroundA : theme.GroundB;
                b.Color = new Color(c.R + grain, c.G + grain, c.B + grain);
                b.AddRectangle(new Vector3(x + Tile * 0.5f, 0f, z + Tile * 0.5f), up, half, halfZ);
            }
        }
        // Beyond the tiles, where the fog has most of it, one plain sheet reaches to the horizon.
        b.Color = theme.GroundB;
        b.AddBox(new Vector3((x0 + x1) * 0.5f, -0.51f, 40f), new Vector3(x1 - x0 + 200f, 1f, 400f));
        return b.ToMesh("Ground");
    }

    /// <summary>The track along z = 0: a band with kerbs in alternating stripes on both edges and dashes every two units.</summary>
    private static Mesh TrackMesh(LevelTheme theme, float x0, float x1)
    {
        var b = new MeshBuilder();
        float w = TrackHalfWidth;
        b.Color = theme.Track;
        b.AddBox(new Vector3((x0 + x1) * 0.5f, -0.04f, 0f), new Vector3(x1 - x0, 0.1f, 2f * w));
        int k = 0;
        for (float x = MathF.Floor(x0); x < x1; x += 1f, k++)
        {
            b.Color = k % 2 == 0 ? theme.Kerb : Color.White;
            b.AddBox(new Vector3(x + 0.5f, 0.03f, -w + 0.18f), new Vector3(1f, 0.08f, 0.36f));
            b.AddBox(new Vector3(x + 0.5f, 0.03f, w - 0.18f), new Vector3(1f, 0.08f, 0.36f));
            if (k % 2 == 0)
            {
                b.Color = theme.Marking;
                b.AddBox(new Vector3(x + 0.5f, 0.015f, -w + 0.75f), new Vector3(1f, 0.04f, 0.14f));
            }
        }
        return b.ToMesh("Track");
    }

    private static Mesh PropMesh(PropKind kind, LevelTheme t, int variant)
    {
        var b = new MeshBuilder();
        var dark = Color.Lerp(t.Foliage, Color.Black, 0.25f);
        var light = Color.Lerp(t.Foliage, Color.White, 0.12f);
        switch (kind)
        {
            case PropKind.Tree:
                Box(b, t.Trunk, new(0f, 0.6f, 0f), new(0.3f, 1.2f, 0.3f));
                Box(b, variant == 0 ? t.Foliage : dark, new(0f, 1.7f, 0f), new(1.5f, 1.2f, 1.5f));
                Box(b, light, new(0.1f, 2.5f, -0.05f), new(1f, 0.7f, 1f));
                if (variant == 1) Box(b, t.Foliage, new(-0.45f, 1.45f, 0.4f), new(0.7f, 0.6f, 0.7f));
                break;
            case PropKind.Pine:
                Box(b, t.Trunk, new(0f, 0.4f, 0f), new(0.28f, 0.8f, 0.28f));
                for (int i = 0; i < 3; i++)
                {
                    float s = 1.5f - i * 0.42f;
                    Box(b, i == 2 && variant == 1 ? Color.White : i % 2 == 0 ? t.Foliage : dark, new(0f, 1.1f + i * 0.7f, 0f), new(s, 0.65f, s));
                }
                break;
            case PropKind.Cactus:
                Box(b, t.Foliage, new(0f, 0.9f, 0f), new(0.42f, 1.8f, 0.42f));
                Box(b, dark, new(0.42f, 1.05f, 0f), new(0.45f, 0.26f, 0.26f));
                Box(b, t.Foliage, new(0.58f, 1.35f, 0f), new(0.26f, 0.62f, 0.26f));
                if (variant == 1)
                {
                    Box(b, dark, new(-0.38f, 0.75f, 0f), new(0.36f, 0.24f, 0.24f));
                    Box(b, t.Foliage, new(-0.52f, 1.0f, 0f), new(0.24f, 0.55f, 0.24f));
                }
                break;
            case PropKind.Rock:
                Box(b, t.Stone, new(0f, 0.35f, 0f), new(1.3f, 0.7f, 1f), Rotations.FromEuler(0f, 0f, variant == 0 ? 6f : -4f));
                Box(b, Color.Lerp(t.Stone, Color.White, 0.15f), new(0.35f, 0.75f, 0.1f), new(0.6f, 0.5f, 0.6f), Rotations.FromEuler(8f, 20f, 0f));
                break;
            case PropKind.Crystal:
                Box(b, t.Stone, new(0f, 0.2f, 0f), new(0.9f, 0.4f, 0.8f));
                Box(b, t.Foliage, new(0f, 0.9f, 0f), new(0.35f, 1.5f, 0.35f), Rotations.FromEuler(0f, 45f, variant == 0 ? 10f : -12f));
                Box(b, light, new(0.3f, 0.6f, 0.1f), new(0.22f, 0.9f, 0.22f), Rotations.FromEuler(0f, 30f, -25f));
                break;
            case PropKind.Lamp:
                Box(b, t.Stone, new(0f, 1.3f, 0f), new(0.14f, 2.6f, 0.14f));
                Box(b, t.Stone, new(0.25f, 2.6f, 0f), new(0.6f, 0.1f, 0.12f));
                Box(b, Color.FromHex(0xFFE9A8), new(0.5f, 2.45f, 0f), new(0.26f, 0.22f, 0.26f));
                break;
        }
        return b.ToMesh(kind.ToString());
    }

    /// <summary>A low stepped hill, wider than tall, for the far background.</summary>
    private static Mesh HillMesh(LevelTheme t)
    {
        var b = new MeshBuilder();
        Box(b, t.Hill, new(0f, 2.5f, 0f), new(26f, 5f, 10f));
        Box(b, Color.Lerp(t.Hill, Color.White, 0.08f), new(-2f, 6.5f, 0f), new(16f, 3f, 8f));
        Box(b, Color.Lerp(t.Hill, Color.White, 0.16f), new(1f, 9f, 0f), new(8f, 2f, 6f));
        return b.ToMesh("Hill");
    }

    private static void Box(MeshBuilder b, Color c, Vector3 center, Vector3 size) => Box(b, c, center, size, Quaternion.Identity);

    private static void Box(MeshBuilder b, Color c, Vector3 center, Vector3 size, Quaternion rotation)
    {
        b.Color = c;
        b.AddBox(center, size, rotation);
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for a tile.</summary>
    private static float Hash(float x, float z)
    {
        uint h = (uint)(int)(x * 73.0f) * 2654435761u ^ (uint)(int)(z * 41.0f) * 2246822519u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 65536f;
    }
}
