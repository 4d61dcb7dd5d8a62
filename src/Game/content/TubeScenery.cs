using System.Numerics;
using Kiln;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// The tube scenery of the level templates, so that a course reads as a place: guard rails and pipes
/// along it, arches over it, cables between poles beside and across it. Each tube is a
/// <see cref="LineGenerator"/> on an object at the level's origin (its vertices are world positions)
/// whose children are the path, generated once while the template is built; the copies share that mesh.
/// Cables that sway carry a <see cref="CableSway"/> and regenerate every frame. Tubes that pieces of
/// blocks or released cubes can reach carry a mesh collider on <see cref="Layers.Scenery"/>, which the
/// shots do not hit.
/// </summary>
public static class TubeScenery
{
    private enum Kind { Rails, Kerb, Pipeline, Arches, PowerLine, CrossCable }

    /// <summary>What each design, by its place in <see cref="LevelDesigns.All"/>, carries; later designs reuse the list in turn.</summary>
    private static readonly Kind[][] Sets =
    [
        [Kind.Rails, Kind.PowerLine],
        [Kind.Arches, Kind.Kerb],
        [Kind.Pipeline, Kind.PowerLine, Kind.Kerb],
        [Kind.Rails, Kind.Arches],
        [Kind.Pipeline, Kind.Arches, Kind.CrossCable],
        [Kind.PowerLine, Kind.Rails, Kind.CrossCable],
        [Kind.Arches, Kind.Rails],
        [Kind.Pipeline, Kind.PowerLine],
        [Kind.Arches, Kind.Kerb, Kind.CrossCable],
        [Kind.Rails, Kind.Pipeline, Kind.Arches],
    ];


    /// <summary>Adds the design's tubes under <paramref name="level"/>, along the course from before the start to past <paramref name="end"/>.</summary>
    public static void Build(Transform level, LevelDesign design, float end)
    {
        int index = Math.Max(0, Array.IndexOf(LevelDesigns.All, design));
        var floor = design.Theme.Track;
        var root = new SceneObject("Tubes", level);
        float start = -8f, stop = end + 14f;
        foreach (var kind in Sets[index % Sets.Length])
        {
            switch (kind)
            {
                case Kind.Rails: Rails(root.Transform, start, stop); break;
                case Kind.Kerb: Kerb(root.Transform, start, stop, floor); break;
                case Kind.Pipeline: Pipeline(root.Transform, start, stop, design); break;
                case Kind.Arches: Arches(root.Transform, design, end, floor); break;
                case Kind.PowerLine: PowerLine(root.Transform, start, stop, index); break;
                case Kind.CrossCable: CrossCable(root.Transform, design, end); break;
            }
        }
    }

    /// <summary>A guard rail beyond the lane: two round rails on posts.</summary>
    private static void Rails(Transform parent, float start, float stop)
    {
        const float z = 2.3f;
        var rail = new Material(Palette.Steel) { Name = "Rail" };
        var post = new Material(Palette.DarkSteel) { Name = "RailPost" };
        foreach (float y in new[] { 0.55f, 1.05f })
        {
            var tube = Tube(parent, "Rail", rail, Round(0.07f, 8), [new(start, y, z), new(stop, y, z)], collider: true);
            Straight(tube, 4f);
        }
        for (float x = start; x <= stop; x += 4f)
            Box(parent, "RailPost", new Vector3(x, 0.6f, z), new Vector3(0.12f, 1.2f, 0.12f), post);
    }

    /// <summary>A low kerb pipe along the near edge of the lane, a shade lighter than the floor.</summary>
    private static void Kerb(Transform parent, float start, float stop, Color floor)
    {
        var kerb = new Material(Color.Lerp(floor, Color.White, 0.55f)) { Name = "Kerb" };
        var tube = Tube(parent, "Kerb", kerb, Round(0.14f, 8), [new(start, 0.14f, -1.6f), new(stop, 0.14f, -1.6f)], collider: true);
        Straight(tube, 4f);
    }

    /// <summary>A thick pipe on saddles far beyond the lane, hopping up and over at a few places as pipelines do.</summary>
    private static void Pipeline(Transform parent, float start, float stop, LevelDesign design)
    {
        const float z = 4.2f, y = 0.55f;
        var pipe = new Material(Color.FromHex(0xE0A43A)) { Name = "Pipe" };
        var saddle = new Material(Palette.DarkSteel) { Name = "PipeSaddle" };
        var points = new List<Vector3> { new(start, y, z) };
        // A hop wherever a piece of the course stands, so the pipe reads with the course.
        foreach (var piece in design.Pieces)
        {
            float x = piece.X;
            if (x - 3f <= points[^1].X + 2f || x + 3f >= stop - 2f) continue;
            points.Add(new Vector3(x - 2.5f, y, z));
            points.Add(new Vector3(x - 1.5f, y + 2.2f, z));
            points.Add(new Vector3(x + 1.5f, y + 2.2f, z));
            points.Add(new Vector3(x + 2.5f, y, z));
        }
        points.Add(new Vector3(stop, y, z));
        var tube = Tube(parent, "Pipeline", pipe, Round(0.32f, 10), points, collider: true);
        tube._resampleDistance = 0.5f;
        tube._splineDiv = 8;
        tube._resampleSplineDistance = 0.5f;
        tube.Generate();
        // A thinner return line beside it, straight.
        var line = Tube(parent, "ReturnLine", pipe, Round(0.12f, 8), [new(start, 0.3f, z + 0.8f), new(stop, 0.3f, z + 0.8f)], collider: true);
        Straight(line, 4f);
        for (float x = start + 2f; x < stop; x += 5f)
            Box(parent, "PipeSaddle", new Vector3(x, 0.12f, z + 0.4f), new Vector3(0.3f, 0.24f, 1.6f), saddle);
    }

    /// <summary>Square arches over the course between its pieces, in a deep shade of the floor.</summary>
    private static void Arches(Transform parent, LevelDesign design, float end, Color floor)
    {
        var arch = new Material(Color.Lerp(floor, Palette.Black, 0.45f)) { Name = "Arch" };
        var foot = new Material(Color.Lerp(floor, Palette.Black, 0.6f)) { Name = "ArchFoot" };
        // None near the start, where an arch would stand between the camera and the squad.
        var gaps = new List<float>();
        float previous = 6f;
        foreach (var (from, to) in design.Pieces.Select(Extent).OrderBy(e => e.From))
        {
            if (from - previous > 3f) gaps.Add((previous + from) * 0.5f);
            previous = MathF.Max(previous, to);
        }
        if (end - previous > 3f) gaps.Add((previous + end) * 0.5f);
        // A course packed from end to end still gets its arch, past the goal.
        if (gaps.Count == 0) gaps.Add(end + 6f);
        foreach (float x in gaps.Take(4))
        {
            const float w = 2.7f, h = 6.4f;
            var tube = Tube(parent, "Arch", arch, Square(0.22f), [
                new(x, 0f, -w), new(x, h - 2f, -w), new(x, h, -w * 0.45f), new(x, h, w * 0.45f), new(x, h - 2f, w), new(x, 0f, w)], collider: true);
            tube._resampleDistance = 0.5f;
            tube._splineDiv = 6;
            tube._resampleSplineDistance = 0.35f;
            tube.Generate();
            foreach (float z in new[] { -w, w })
                Box(parent, "ArchFoot", new Vector3(x, 0.2f, z), new Vector3(0.8f, 0.4f, 0.8f), foot);
        }
    }

    /// <summary>Poles far behind the course with sagging cables between their tops; one span sways.</summary>
    private static void PowerLine(Transform parent, float start, float stop, int index)
    {
        const float z = 7.5f, top = 6.5f, span = 9f;
        var cable = new Material(Palette.Black) { Name = "Cable" };
        var pole = new Material(Palette.Wood) { Name = "Pole" };
        int swaying = 1 + index % 3;
        int k = 0;
        for (float x = start; x + span <= stop; x += span, k++)
        {
            foreach (float dz in new[] { -0.5f, 0.5f })
            {
                var a = new Vector3(x, top, z + dz);
                var b = new Vector3(x + span, top, z + dz);
                var tube = Tube(parent, "Cable", cable, Round(0.045f, 6), Sag(a, b, 1.1f), collider: false);
                tube._resampleDistance = 1f;
                tube._resampleSplineDistance = 0.5f;
                tube._gap = false;
                if (k == swaying)
                {
                    var sway = tube.SceneObject.AddComponent<CableSway>();
                    sway.swing = new Vector3(0f, 0.25f, 0.9f);
                    sway.period = 2.6f;
                    sway.phase = dz > 0 ? 0.08f : 0f;
                    tube._update = true;
                }
                tube.Generate();
            }
            Box(parent, "Pole", new Vector3(x, top * 0.5f + 0.2f, z), new Vector3(0.22f, top + 0.4f, 0.22f), pole);
            Box(parent, "PoleArm", new Vector3(x, top, z), new Vector3(0.16f, 0.16f, 1.4f), pole);
        }
    }

    /// <summary>A cable slung across the course between two tall posts near its end, swinging along the course.</summary>
    private static void CrossCable(Transform parent, LevelDesign design, float end)
    {
        float x = MathF.Max(4f, end - 6f);
        foreach (var piece in design.Pieces)
            if (MathF.Abs(piece.X - x) < 1.5f) x -= 2f;
        const float w = 3.4f, top = 7.6f;
        var post = new Material(Palette.DarkSteel) { Name = "CablePost" };
        var cable = new Material(Palette.Black) { Name = "CrossCable" };
        foreach (float z in new[] { -w, w })
            Box(parent, "CablePost", new Vector3(x, top * 0.5f, z), new Vector3(0.2f, top, 0.2f), post);
        var tube = Tube(parent, "CrossCable", cable, Round(0.07f, 6), Sag(new Vector3(x, top - 0.2f, -w), new Vector3(x, top - 0.2f, w), 1.2f), collider: false);
        tube._resampleDistance = 1f;
        tube._resampleSplineDistance = 0.4f;
        tube._gap = false;
        tube._update = true;
        var sway = tube.SceneObject.AddComponent<CableSway>();
        sway.swing = new Vector3(0.9f, 0.2f, 0f);
        sway.period = 3.2f;
        tube.Generate();
    }

    /// <summary>Where along x a piece of the course stands, with a unit of room on either side (enemies start there and walk in).</summary>
    private static (float From, float To) Extent(CoursePiece piece) => piece switch
    {
        Wall w => (w.X - 1f, w.X + w.Columns),
        Tower t => (t.X - 1f, t.X + 1f),
        CubeCluster c => (c.X - 1f, c.X + c.Size * 0.5f + 0.5f),
        EnemyGroup g => (g.X - 1f, g.X + g.Count * g.Spacing),
        _ => (piece.X - 1f, piece.X + 2f),
    };

    /// <summary>A generator on an object at the level's origin with a child at each point.</summary>
    private static LineGenerator Tube(Transform parent, string name, Material material, List<Vector3> outline, IReadOnlyList<Vector3> points, bool collider)
    {
        var o = new SceneObject(name, parent);
        if (collider) o.Layer = Layers.Scenery;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        if (collider) o.AddComponent<MeshCollider>();
        for (int i = 0; i < points.Count; i++)
            new SceneObject("Point" + i, o.Transform).Transform.Position = points[i];
        var tube = o.AddComponent<LineGenerator>();
        tube._tubeVertices = outline;
        tube._gapIndices = Fan(outline.Count);
        tube._splitVertex = outline.Count <= 4;
        return tube;
    }

    /// <summary>A straight run: few rings, as far apart as <paramref name="spacing"/>.</summary>
    private static void Straight(LineGenerator tube, float spacing)
    {
        tube._resampleDistance = spacing;
        tube._splineDiv = 2;
        tube._resampleSplineDistance = spacing;
        tube.Generate();
    }

    /// <summary>Points of a cable hanging from <paramref name="a"/> to <paramref name="b"/>, lowest by <paramref name="sag"/> in the middle.</summary>
    private static List<Vector3> Sag(Vector3 a, Vector3 b, float sag)
    {
        const int segments = 6;
        var points = new List<Vector3>(segments + 1);
        for (int i = 0; i <= segments; i++)
        {
            float u = i / (float)segments;
            points.Add(Vector3.Lerp(a, b, u) - new Vector3(0f, sag * 4f * u * (1f - u), 0f));
        }
        return points;
    }

    /// <summary>A round outline of <paramref name="sides"/> sides, clockwise seen from the path's start like the initial square.</summary>
    private static List<Vector3> Round(float radius, int sides)
    {
        var outline = new List<Vector3>(sides);
        for (int i = 0; i < sides; i++)
        {
            // From the upper left, clockwise: the same turning as (-1, 1), (1, 1), (1, -1), (-1, -1).
            float a = MathF.PI * 0.75f - 2f * MathF.PI * i / sides;
            outline.Add(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f));
        }
        return outline;
    }

    private static List<Vector3> Square(float half) => [new(-half, half, 0), new(half, half, 0), new(half, -half, 0), new(-half, -half, 0)];

    /// <summary>Cap triangles of a convex outline: a fan from its first vertex, wound like the initial caps.</summary>
    private static List<int> Fan(int count)
    {
        var fan = new List<int>(3 * (count - 2));
        for (int i = 1; i + 1 < count; i++)
        {
            fan.Add(0);
            fan.Add(i);
            fan.Add(i + 1);
        }
        return fan;
    }

    private static void Box(Transform parent, string name, Vector3 position, Vector3 size, Material material) =>
        LevelContent.Box(parent, name, position, size, material);
}
